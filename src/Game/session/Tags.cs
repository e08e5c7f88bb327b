namespace Shadowstrike.Game;

/// <summary>Physics tags shared across the game; compared by name.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string EnemyTouchArea = "EnemyTouchArea";
    public const string Obstacle = "Obstacle";
}

/// <summary>The game's physics layers. Registered with the layer table by the scene builder.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 8;
    public const int Obstacle = 9;
    public const int Player = 10;
    public const int Enemy = 11;
    public const int EnemyTouchArea = 12;
    public const int Hazard = 13;
}
