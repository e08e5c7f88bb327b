using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Game;

/// <summary>The real game scene, headless, on a fresh preference store of its own.</summary>
sealed class GameWorld
{
    static readonly Lazy<GameContent> content = new(() => GameContent.Load(Shadowstrike.Game.Tests.Content.ContentFixtures.RepoContent()));

    public readonly HeadlessHost host = new();
    public GameManager gm = null!;

    public static GameContent Content => content.Value;

    /// <summary>Builds the game scene; <paramref name="prefs"/> runs first, as a saved game would be on disk.</summary>
    public GameWorld(Action? prefs = null, GameContent? with = null)
    {
        host.SetScreenSize(540, 960);
        prefs?.Invoke();
        GameScenes.RegisterLayers();
        host.LoadScene(scene => GameScenes.BuildGame(scene, with ?? Content), GameScenes.GameSceneIndex, "Game");
        gm = host.engine.Scenes.FindObjectOfType<GameManager>()!;
    }

    public Shadowstrike.Game.Player player => gm.player!;

    /// <summary>Steps until the entry walk has ended and the player takes touches.</summary>
    public void UntilReady() => Assert.True(host.StepUntil(() => player.isReady, 600), "player never became ready");

    /// <summary>Screen pixel (bottom-left origin) of a world point.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = gm.cameraManager!.mainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Tap(Vector3 world, int holdFrames = 1)
    {
        host.TouchDown(Screen(world));
        host.Step(holdFrames);
        host.TouchUp();
        host.Step();
    }
}
