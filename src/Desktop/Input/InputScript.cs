using System.Globalization;
using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Input;

namespace Shadowstrike.Desktop.Input;

public enum ScriptAction { Down, Move, Up, Back }

/// <summary>One timed touch of an input script.</summary>
public readonly record struct ScriptStep(float seconds, ScriptAction action, float x, float y, int line);

/// <summary>
/// An input script: one touch per line, <c>SECONDS down|move|up X Y</c>, X and Y fractions of the game view
/// from its top-left corner. Seconds count the run's own frames at 1/60 s each, whatever the time scale, so
/// a script can still tap a dialog shown over a paused game. Blank lines and lines starting with # are skipped.
/// </summary>
public static class InputScript
{
    /// <summary>Scripts larger than this are refused before they are read: hours of taps fit in far less.</summary>
    public const long MaxBytes = 4L * 1024 * 1024;
    /// <summary>Errors listed one by one; past this only their number is given.</summary>
    public const int MaxListedErrors = 20;
    /// <summary>How much of a bad line an error quotes.</summary>
    public const int ExcerptLength = 40;

    /// <summary>
    /// Reads and parses a script file. Null with the reasons in <paramref name="errors"/> when the file cannot be
    /// read, is too large, or has bad lines (at most <see cref="MaxListedErrors"/> of them, then a count).
    /// </summary>
    public static List<ScriptStep>? Load(string path, out List<string> errors)
    {
        errors = new List<string>();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.CanSeek && stream.Length > MaxBytes)
            {
                errors.Add($"{CommandLineOptions.Quoted(path)} is {stream.Length} bytes; an input script may be at most {MaxBytes} bytes");
                return null;
            }
            // Counted as read as well: a pipe or a device has no length to look at beforehand.
            var limited = new LimitedReader(new StreamReader(stream), MaxBytes);
            var steps = Parse(limited, path, errors);
            if (limited.overLimit)
            {
                errors.Clear();
                errors.Add($"{CommandLineOptions.Quoted(path)} is larger than {MaxBytes} bytes, the most an input script may be");
                return null;
            }
            return errors.Count == 0 ? steps : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"cannot read {CommandLineOptions.Quoted(path)}: {CommandLineOptions.Shown(e.Message)}");
            return null;
        }
    }

    public static List<ScriptStep> Parse(string text, string source, out List<string> errors)
    {
        errors = new List<string>();
        // Lines are split as a file's are (at '\n' alone), so a text and the same text in a file read alike.
        return Parse(new LimitedReader(new StringReader(text), long.MaxValue), source, errors);
    }

    static List<ScriptStep> Parse(TextReader reader, string source, List<string> errors)
    {
        var steps = new List<ScriptStep>();
        float last = 0;
        int bad = 0;
        int number = 0;
        string? raw;
        while ((raw = reader.ReadLine()) != null)
        {
            number++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string? problem = ParseLine(line, ref last, out var step);
            if (problem == null) { steps.Add(step with { line = number }); continue; }
            bad++;
            if (bad <= MaxListedErrors) errors.Add($"{CommandLineOptions.Shown(source)}:{number}: {problem} (line: '{Excerpt(line)}')");
        }
        if (bad > MaxListedErrors) errors.Add($"{CommandLineOptions.Shown(source)}: {bad - MaxListedErrors} more bad lines not listed ({bad} in all)");
        return steps;
    }

    static string? ParseLine(string line, ref float last, out ScriptStep step)
    {
        step = default;
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        // "SECONDS back" presses Esc (the back key), so a script can open and close the pause dialog.
        if (parts.Length == 2 && parts[1].Equals("back", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryNumber(parts[0], out float bt) || bt < 0) return $"'{Excerpt(parts[0])}' is not a time in seconds (0 or more)";
            if (bt < last) return $"time {bt.ToString(CultureInfo.InvariantCulture)} is earlier than the line before ({last.ToString(CultureInfo.InvariantCulture)})";
            last = bt;
            step = new ScriptStep(bt, ScriptAction.Back, 0, 0, 0);
            return null;
        }
        if (parts.Length != 4) return "expected 'SECONDS down|move|up X Y'";
        if (!TryNumber(parts[0], out float t) || t < 0) return $"'{Excerpt(parts[0])}' is not a time in seconds (0 or more)";
        ScriptAction? action = parts[1].ToLowerInvariant() switch
        {
            "down" => ScriptAction.Down,
            "move" => ScriptAction.Move,
            "up" => ScriptAction.Up,
            _ => null,
        };
        if (action == null) return $"'{Excerpt(parts[1])}' is not down, move or up";
        if (!TryNumber(parts[2], out float x) || x < 0 || x > 1) return $"X '{Excerpt(parts[2])}' is not a fraction from 0 to 1";
        if (!TryNumber(parts[3], out float y) || y < 0 || y > 1) return $"Y '{Excerpt(parts[3])}' is not a fraction from 0 to 1";
        if (t < last) return $"time {t.ToString(CultureInfo.InvariantCulture)} is earlier than the line before ({last.ToString(CultureInfo.InvariantCulture)})";
        last = t;
        step = new ScriptStep(t, action.Value, x, y, 0);
        return null;
    }

    /// <summary>A piece of a line fit to print on a terminal, control characters shown as '?' and cut when long.</summary>
    public static string Excerpt(string text) => PrintableText.Of(text, ExcerptLength);

    static bool TryNumber(string s, out float v)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>Reads lines until more than a set number of characters has gone by, then reports the end.</summary>
    sealed class LimitedReader : TextReader
    {
        readonly TextReader inner;
        readonly long limit;
        long read;
        public bool overLimit { get; private set; }

        public LimitedReader(TextReader inner, long limit) { this.inner = inner; this.limit = limit; }

        public override string? ReadLine()
        {
            if (overLimit) return null;
            // Read in pieces so one endless line cannot fill memory before the count is checked.
            var sb = new System.Text.StringBuilder();
            int c;
            while ((c = inner.Read()) >= 0)
            {
                if (++read > limit) { overLimit = true; return null; }
                if (c == '\n') return sb.ToString();
                sb.Append((char)c);
            }
            return sb.Length > 0 ? sb.ToString() : null;
        }

        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }
}

/// <summary>
/// Plays an input script as one finger. Each frame it applies the steps whose time has come; a press or a
/// release ends the frame's steps, so a down and an up due in the same frame still give a frame of touch.
/// </summary>
public sealed class ScriptTouchSource : ITouchSource
{
    readonly List<ScriptStep> steps;
    readonly ScriptedTouchSource finger = new();
    readonly Engine engine;
    int next;
    // Frames sampled so far: the script's clock, a sixtieth of a second each, which runs on while the game
    // is paused so a dialog shown over a stopped game can still be tapped.
    long framesSampled;

    /// <summary>Length of one frame of the script's clock.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    public ScriptTouchSource(Engine engine, List<ScriptStep> steps)
    {
        this.engine = engine;
        this.steps = steps;
    }

    public bool finished => next >= steps.Count;

    public void Sample(List<Touch> touches)
    {
        double now = framesSampled++ * FrameSeconds;
        while (next < steps.Count && steps[next].seconds <= now + 1e-4)
        {
            var s = steps[next++];
            if (s.action == ScriptAction.Back) { Platform.Input.BackKeyState.Of(engine).Press(); continue; }
            // Fractions from the top-left to pixels from the bottom-left, like a phone's touches.
            var p = new Vector2(s.x * engine.Touches.screenWidth, (1f - s.y) * engine.Touches.screenHeight);
            if (s.action == ScriptAction.Down) { finger.Down(p); break; }
            if (s.action == ScriptAction.Up) { finger.Up(p); break; }
            finger.Move(p);
        }
        finger.Sample(touches);
    }
}
