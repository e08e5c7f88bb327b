using System.Globalization;
using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Input;

namespace Shadowstrike.Desktop.Input;

public enum ScriptAction { Down, Move, Up }

/// <summary>One timed touch of an input script.</summary>
public readonly record struct ScriptStep(float seconds, ScriptAction action, float x, float y, int line);

/// <summary>
/// An input script: one touch per line, <c>SECONDS down|move|up X Y</c>, X and Y fractions of the game view
/// from its top-left corner, seconds of game time since start. Blank lines and lines starting with # are skipped.
/// </summary>
public static class InputScript
{
    public static List<ScriptStep> Parse(string text, string source, out List<string> errors)
    {
        errors = new List<string>();
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        float last = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string where = $"{source}:{i + 1}";
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4) { errors.Add($"{where}: expected 'SECONDS down|move|up X Y', got '{line}'"); continue; }
            if (!TryNumber(parts[0], out float t) || t < 0) { errors.Add($"{where}: '{parts[0]}' is not a time in seconds (0 or more)"); continue; }
            ScriptAction? action = parts[1].ToLowerInvariant() switch
            {
                "down" => ScriptAction.Down,
                "move" => ScriptAction.Move,
                "up" => ScriptAction.Up,
                _ => null,
            };
            if (action == null) { errors.Add($"{where}: '{parts[1]}' is not down, move or up"); continue; }
            if (!TryNumber(parts[2], out float x) || x < 0 || x > 1) { errors.Add($"{where}: X '{parts[2]}' is not a fraction from 0 to 1"); continue; }
            if (!TryNumber(parts[3], out float y) || y < 0 || y > 1) { errors.Add($"{where}: Y '{parts[3]}' is not a fraction from 0 to 1"); continue; }
            if (t < last) { errors.Add($"{where}: time {t} is earlier than the line before ({last})"); continue; }
            last = t;
            steps.Add(new ScriptStep(t, action.Value, x, y, i + 1));
        }
        return steps;
    }

    static bool TryNumber(string s, out float v)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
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

    public ScriptTouchSource(Engine engine, List<ScriptStep> steps)
    {
        this.engine = engine;
        this.steps = steps;
    }

    public bool finished => next >= steps.Count;

    public void Sample(List<Touch> touches)
    {
        float now = engine.Time.time;
        while (next < steps.Count && steps[next].seconds <= now + 1e-4f)
        {
            var s = steps[next++];
            // Fractions from the top-left to pixels from the bottom-left, like a phone's touches.
            var p = new Vector2(s.x * engine.Touches.screenWidth, (1f - s.y) * engine.Touches.screenHeight);
            if (s.action == ScriptAction.Down) { finger.Down(p); break; }
            if (s.action == ScriptAction.Up) { finger.Up(p); break; }
            finger.Move(p);
        }
        finger.Sample(touches);
    }
}
