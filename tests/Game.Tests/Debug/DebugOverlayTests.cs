/*
 * Checks the debug overlays on a headless engine: the on-screen log and the field that jumps to a
 * typed level. The log tests build a scene holding just a GUILog; one feeds it directly through
 * HandleLog, the other through the Log stream it listens to. The level-field tests start a
 * GameWorld with level 7 saved, so a refused entry and an accepted one can be told apart both in
 * the saved preference and in the running game.
 */
using Shadowstrike.Game.Debug;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Debug;

/// <summary>The on-screen log follows the process-wide log stream, so these tests run alone: another test's lines would land in it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class LogStreamCollection
{
    /// <summary>
    /// Shared by the collection definition and the test class's attribute: xUnit matches the two by
    /// this string, and the ban on parallel runs holds only while they agree.
    /// </summary>
    public const string Name = "Log stream";
}

[Collection(LogStreamCollection.Name)]
public class DebugOverlayTests
{
    [Fact]
    public void The_log_keeps_the_last_21_plain_messages_and_errors_and_never_warnings()
    {
        var host = new HeadlessHost();
        host.SetScreenSize(1080, 1920);
        GUILog? log = null;
        host.LoadScene(_ => log = new GameObject("log").AddComponent<GUILog>());
        // 25 messages against a limit of 21 push out the first four, so m5 to m25 remain. The last
        // one is an error, which shows that errors are kept like plain messages, and the "stack"
        // text must not turn up in the lines.
        for (int i = 1; i <= 25; i++) log!.HandleLog($"m{i}", "stack", i == 25 ? LogType.Error : LogType.Log);
        log!.HandleLog("careful", "", LogType.Warning);
        var lines = log.Text().Split('\n');
        Assert.Equal("", lines[^1]); // every message ends with a line break
        Assert.Equal(Enumerable.Range(5, 21).Select(i => $"m{i}"), lines[..^1]);

        var labels = host.engine.CollectOverlay();
        var label = Assert.Single(labels, l => l.text == log.myLog);
        Assert.Equal(32, label.fontSize);
        Assert.Equal(TextAnchor.UpperRight, label.alignment);
        Assert.Equal(1080, label.rect.width);
    }

    [Fact]
    public void Shown_it_follows_the_log_stream_and_hidden_it_stops()
    {
        var host = new HeadlessHost();
        GUILog? log = null;
        host.LoadScene(_ => log = new GameObject("log").AddComponent<GUILog>());
        Log.Info("seen-by-the-overlay");
        // Hiding comes between the two log calls, so the queue must hold the first line and miss
        // the second. What was collected before hiding stays readable.
        log!.gameObject.SetActive(false);
        Log.Info("after-hiding");
        Assert.Contains("seen-by-the-overlay", log.myLogQueue);
        Assert.Contains(GUILog.StartLine, log.myLogQueue);
        Assert.DoesNotContain("after-hiding", log.myLogQueue);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("1000001")]
    [InlineData("4.5")]
    public void The_level_field_rejects_text_that_is_not_a_level_number(string text)
    {
        // Level 7 is the witness: a refused text must leave both the saved level and the one in
        // play at 7.
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 7));
        // Nothing has switched the field on here, so the search has to include inactive objects.
        var tool = w.host.engine.Scenes.FindObjectOfType<DevTool>(includeInactive: true)!;
        Assert.False(tool.Confirm(text));
        Assert.Contains("is not a level number", tool.txtMessage.text);
        Assert.Equal(7, PlayerPrefs.GetInt(KeyGame.CURRENT_LEVEL_KEY));
        Assert.Equal(7, w.gm.progress.levelInPlay);
    }

    [Fact]
    public void A_typed_and_confirmed_level_is_saved_and_the_game_reloads_on_it()
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 7));
        var overlays = DebugOverlays.For(w.host.engine);
        overlays.SetLevelField(true);
        var tool = w.host.engine.Scenes.FindObjectOfType<DevTool>()!;
        w.host.Step();
        tool.inputField.ActivateInputField();
        tool.inputField.text = "12";
        tool.inputField.DeactivateInputField(); // Enter ends the edit
        Assert.Equal(12, PlayerPrefs.GetInt(KeyGame.CURRENT_LEVEL_KEY));
        // The reload builds a new GameManager, so the old one is kept to recognise the moment a
        // different instance takes its place. Without the comparison the wait would end at once on
        // the old scene.
        var before = w.gm;
        Assert.True(w.host.StepUntil(() => w.host.engine.Scenes.FindObjectOfType<GameManager>() is { } gm && gm != before, 120), "the game scene did not reload");
        var reloaded = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
        Assert.Equal(12, reloaded.progress.levelInPlay);
        // The field is rebuilt with the scene and stays shown.
        Assert.NotNull(w.host.engine.Scenes.FindObjectOfType<DevTool>());
    }
}
