using System.Text;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Debug;

/// <summary>
/// The latest log messages drawn over the game, for a developer at the machine: plain messages and errors,
/// the newest 21, top right. Messages may come from any thread (services log from their own), so the
/// queue is locked and the text rebuilt only when a message arrived.
/// </summary>
public sealed class GUILog : Component
{
    public const int MaxMessages = 21;
    public const string StartLine = "---------------GUI Log Start----------------";
    public const string EndLine = "---------------GUI Log End----------------";

    public string myLog = "";
    public readonly List<string> myLogQueue = new();
    public Color textColor = new(0f, 0f, 0.5f, 1f);

    readonly object gate = new();
    readonly StringBuilder builder = new();
    bool dirty;
    Action<string, LogType>? handler;

    protected override void OnEnable()
    {
        handler ??= (message, type) => HandleLog(message, "", type);
        Log.messageReceived += handler;
        Log.Info(StartLine);
    }

    protected override void OnDisable()
    {
        if (handler != null) Log.messageReceived -= handler;
        Log.Info(EndLine);
    }

    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (type != LogType.Log && type != LogType.Error) return;
        lock (gate)
        {
            if (myLogQueue.Count >= MaxMessages) myLogQueue.RemoveAt(0);
            myLogQueue.Add(logString ?? "");
            dirty = true;
        }
    }

    /// <summary>The font size the log is drawn at on a screen <paramref name="screenHeight"/> pixels high.</summary>
    public static int FontSize(int screenHeight) => 2 * screenHeight / 120;

    /// <summary>The text drawn: every queued message, each followed by a line break.</summary>
    public string Text()
    {
        lock (gate)
        {
            if (!dirty) return myLog;
            builder.Clear();
            foreach (var line in myLogQueue) builder.Append(line).Append('\n');
            myLog = builder.ToString();
            dirty = false;
            return myLog;
        }
    }

    protected override void OnGUI()
    {
        int w = Overlay.screenWidth, h = Overlay.screenHeight;
        int s = FontSize(h);
        Overlay.Label(new Rect(0, 0, w, s), Text(), s, TextAnchor.UpperRight, textColor);
    }
}
