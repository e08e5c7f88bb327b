using System.Diagnostics;
using Raylib_cs;

namespace Shadowstrike.Desktop.Rendering;

/// <summary>The parts of a drawn frame, in the order they run.</summary>
enum RenderPass { Clear, Opaque, Characters, Floors, Shadows, Transparent, Lines, Effects, Ui, UiText, Present }

/// <summary>
/// Where a frame's drawing time goes: the renderer names the pass it enters and the time since the last
/// switch is charged to the pass it leaves. The figures go to the <c>--stats</c> report as renderPassesMs.
/// A GL driver queues work and runs it later (a software one mostly at the buffer swap), so plain
/// timings charge rasterising to "present"; with SHADOWSTRIKE_PASS_SYNC=1 each switch first waits for the
/// GPU to finish, which puts every pass's pixels on that pass at the price of a slower frame.
/// </summary>
static class RenderPasses
{
    public static readonly int Count = Enum.GetValues<RenderPass>().Length;
    public static readonly string[] Names = BuildNames();
    public static readonly bool sync = Environment.GetEnvironmentVariable("SHADOWSTRIKE_PASS_SYNC") == "1";

    static readonly double[] ms = new double[Count];
    static RenderPass current;
    static long mark;
    static readonly double msPerTick = 1000.0 / Stopwatch.Frequency;

    /// <summary>This frame's time per pass (milliseconds), indexed by <see cref="RenderPass"/>.</summary>
    public static ReadOnlySpan<double> frame => ms;

    public static void BeginFrame()
    {
        Array.Clear(ms);
        current = RenderPass.Clear;
        mark = Stopwatch.GetTimestamp();
    }

    public static void Enter(RenderPass pass)
    {
        if (pass == current) return;
        if (sync)
        {
            Rlgl.DrawRenderBatchActive();
            GlInfo.Finish();
        }
        long now = Stopwatch.GetTimestamp();
        ms[(int)current] += (now - mark) * msPerTick;
        mark = now;
        current = pass;
    }

    /// <summary>Charges the time since the last switch and stops counting (after the buffer swap).</summary>
    public static void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        ms[(int)current] += (now - mark) * msPerTick;
        mark = now;
    }

    static string[] BuildNames()
    {
        var values = Enum.GetValues<RenderPass>();
        var names = new string[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            string n = values[i].ToString();
            names[i] = char.ToLowerInvariant(n[0]) + n[1..];
        }
        return names;
    }
}
