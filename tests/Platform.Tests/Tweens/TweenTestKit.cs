using System.Numerics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Tweens;

/// <summary>A headless engine with frames of 1/8 s, which floats add up exactly, and one object to animate.</summary>
sealed class TweenRig : IDisposable
{
    public const float Frame = 0.125f;
    public readonly HeadlessHost host = new(Frame);
    public readonly GameObject go;
    readonly List<string> errors = new();
    readonly Thread thread = Thread.CurrentThread;

    public TweenRig()
    {
        GameObject? made = null;
        host.LoadScene(_ => made = new GameObject("subject"));
        go = made!;
        Log.messageReceived += OnLog;
    }

    public Transform transform => go.transform;

    /// <summary>Errors and warnings logged on this test's thread (tests in other classes log on theirs).</summary>
    public IReadOnlyList<string> Errors => errors;

    void OnLog(string message, LogType type)
    {
        if (type == LogType.Error && Thread.CurrentThread == thread) lock (errors) errors.Add(message);
    }

    /// <summary>Steps whole frames covering <paramref name="seconds"/> (a multiple of the frame length).</summary>
    public void Seconds(float seconds) => host.Step((int)MathF.Round(seconds / Frame));

    public GameObject Make(string name, Vector3 position = default)
    {
        var g = new GameObject(name);
        g.transform.position = position;
        return g;
    }

    public void Dispose() => Log.messageReceived -= OnLog;
}
