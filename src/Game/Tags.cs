namespace Shadowstrike.Game;

/// <summary>Physics tags shared across the game; compared by name.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string EnemyTouchArea = "EnemyTouchArea";
    public const string Obstacle = "Obstacle";
}

/// <summary>The game's physics layers, numbered as the platform's layer table names them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 1;
    public const int Obstacle = 2;
    public const int Player = 3;
    public const int Enemy = 4;
    public const int EnemyTouchArea = 5;
    /// <summary>Trigger-only hazards (laser beams, search lights): left out of sight and touch masks.</summary>
    public const int Trigger = 6;
    /// <summary>Effects drawn over the screens by the effect camera; the main camera leaves them out.</summary>
    public const int EffectUI = 7;
}
