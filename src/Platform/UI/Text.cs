using System.Globalization;
using System.Text;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.UI;

public enum FontStyle { Bold, Regular }

/// <summary>
/// A label. With <see cref="richText"/> on it understands inline tags: <c>&lt;sprite index=N&gt;</c>
/// (a picture of <see cref="spriteSheet"/>: 0 the coin, 1 the kill count), <c>&lt;size=N&gt;</c> or
/// <c>&lt;size=N%&gt;</c> ... <c>&lt;/size&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> ... <c>&lt;/color&gt;</c>;
/// a newline breaks the line. Text is parsed once when it changes, never per frame.
/// </summary>
public sealed class Text : Graphic
{
    string _text = "";
    float _fontSize = 60f;
    bool _richText = true;
    readonly RichText parsed = new();
    bool dirty = true;

    public Text() { raycastTarget = false; }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            dirty = true;
            version++;
        }
    }

    /// <summary>Size of the font in canvas units (the height of a line before spacing).</summary>
    public float fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(0, value); dirty = true; version++; } } }

    public bool richText { get => _richText; set { if (_richText != value) { _richText = value; dirty = true; version++; } } }

    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontStyle fontStyle = FontStyle.Bold;
    public Color outlineColor = new(0, 0, 0, 0.85f);
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float outlineWidth;
    /// <summary>Distance between baselines as a multiple of the line's largest size.</summary>
    public float lineSpacing = 1.15f;
    /// <summary>Shrink the whole label to fit its box rather than spill out of it.</summary>
    public bool shrinkToFit = true;
    /// <summary>Break lines at spaces to fit the box's width (before any shrinking).</summary>
    public bool wordWrap;
    public TextSprites spriteSheet = TextSprites.standard;

    /// <summary>Grows on every change of the text or of what the parse depends on.</summary>
    public int version { get; private set; }

    /// <summary>How many times the text was parsed (once per change that is drawn).</summary>
    internal int parses;

    /// <summary>The parsed lines and runs of the current text.</summary>
    public RichText parsedText
    {
        get
        {
            if (dirty)
            {
                parsed.Parse(_text, _fontSize, _richText);
                dirty = false;
                parses++;
            }
            return parsed;
        }
    }
}

/// <summary>A piece of one line: either text of one size and colour, or one inline picture.</summary>
public sealed class TextRun
{
    internal string source = "";
    public int start { get; internal set; }
    public int length { get; internal set; }
    /// <summary>Index into the label's sprite sheet, or -1 for text.</summary>
    public int spriteIndex { get; internal set; } = -1;
    /// <summary>Size in canvas units.</summary>
    public float size { get; internal set; }
    /// <summary>Colour from a colour tag; none keeps the label's colour.</summary>
    public Color? color { get; internal set; }

    /// <summary>The run's characters as zero-terminated UTF-8, ready for a native text call.</summary>
    public byte[] utf8 = new byte[16];
    public int utf8Length { get; internal set; }

    /// <summary>Width of the run per unit of size, measured once by whoever draws it.</summary>
    public float widthPerUnit = -1f;
    /// <summary>Which font measured <see cref="widthPerUnit"/>.</summary>
    public object? measuredBy;

    public bool isSprite => spriteIndex >= 0;
    public ReadOnlySpan<char> chars => source.AsSpan(start, length);
    public override string ToString() => isSprite ? $"<sprite {spriteIndex}>" : chars.ToString();

    internal void SetText(string src, int s, int len)
    {
        source = src; start = s; length = len; spriteIndex = -1;
        int bytes = Encoding.UTF8.GetByteCount(src.AsSpan(s, len));
        if (utf8.Length < bytes + 1) utf8 = new byte[Math.Max(bytes + 1, utf8.Length * 2)];
        utf8Length = Encoding.UTF8.GetBytes(src.AsSpan(s, len), utf8);
        utf8[utf8Length] = 0;
        widthPerUnit = -1f;
        measuredBy = null;
    }

    internal void SetSprite(int index)
    {
        source = ""; start = 0; length = 0; spriteIndex = index;
        utf8Length = 0; utf8[0] = 0;
        widthPerUnit = -1f;
        measuredBy = null;
    }
}

public sealed class TextLine
{
    internal readonly List<TextRun> runs = new();
    public IReadOnlyList<TextRun> Runs => runs;
    /// <summary>The largest size on the line (an empty line keeps the size in force where it stands).</summary>
    public float maxSize { get; internal set; }
}

/// <summary>Rich text cut into lines and runs. Run and line objects are reused from parse to parse.</summary>
public sealed class RichText
{
    readonly List<TextLine> lines = new();
    readonly List<TextLine> linePool = new();
    readonly List<TextRun> runPool = new();
    readonly float[] sizeStack = new float[16];
    readonly Color?[] colorStack = new Color?[16];
    int sizeDepth, colorDepth;
    float size;
    Color? color;
    TextLine current = null!;

    public IReadOnlyList<TextLine> Lines => lines;

    public void Parse(string text, float baseSize, bool rich)
    {
        Recycle();
        sizeDepth = colorDepth = 0;
        size = baseSize;
        color = null;
        current = NewLine();

        int n = text.Length, i = 0;
        pendingStart = 0;
        while (i < n)
        {
            char c = text[i];
            if (c == '\n' || c == '\r')
            {
                Flush(text, pendingStart, i);
                if (c == '\r' && i + 1 < n && text[i + 1] == '\n') i++;
                EndLine();
                current = NewLine();
                pendingStart = ++i;
            }
            else if (rich && c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text, i, close))
                {
                    i = close + 1;
                    pendingStart = i;
                }
                else i++;
            }
            else i++;
        }
        Flush(text, pendingStart, n);
        EndLine();
    }

    /// <summary>Plain text of the runs, tags removed, lines joined by newlines (for tests and logs).</summary>
    public string PlainText()
    {
        var sb = new StringBuilder();
        for (int l = 0; l < lines.Count; l++)
        {
            if (l > 0) sb.Append('\n');
            foreach (var r in lines[l].runs) sb.Append(r.isSprite ? "\uFFFC" : r.ToString());
        }
        return sb.ToString();
    }

    void Recycle()
    {
        foreach (var line in lines)
        {
            runPool.AddRange(line.runs);
            line.runs.Clear();
            linePool.Add(line);
        }
        lines.Clear();
    }

    TextLine NewLine()
    {
        TextLine line;
        if (linePool.Count > 0) { line = linePool[^1]; linePool.RemoveAt(linePool.Count - 1); }
        else line = new TextLine();
        line.maxSize = 0;
        return line;
    }

    TextRun NewRun()
    {
        if (runPool.Count > 0) { var r = runPool[^1]; runPool.RemoveAt(runPool.Count - 1); return r; }
        return new TextRun();
    }

    void EndLine()
    {
        if (current.maxSize <= 0) current.maxSize = size;
        lines.Add(current);
    }

    void Flush(string text, int from, int to)
    {
        if (to <= from) return;
        var run = NewRun();
        run.SetText(text, from, to - from);
        AddRun(run);
    }

    void AddRun(TextRun run)
    {
        run.size = size;
        run.color = color;
        current.runs.Add(run);
        if (size > current.maxSize) current.maxSize = size;
    }

    /// <summary>Applies the tag between <paramref name="open"/> and <paramref name="close"/>; false leaves it as text.</summary>
    bool TryTag(string text, int open, int close)
    {
        // A tag starts right after its bracket: "a < b > c" is a sentence, not markup.
        if (close == open + 1 || char.IsWhiteSpace(text[open + 1])) return false;
        var body = text.AsSpan(open + 1, close - open - 1).Trim();

        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            Flush(text, pendingStart, open);
            if (sizeDepth > 0) size = sizeStack[--sizeDepth];
            return true;
        }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            Flush(text, pendingStart, open);
            if (colorDepth > 0) color = colorStack[--colorDepth];
            return true;
        }
        if (IsStyleTag(body))
        {
            // Every label is drawn bold already; style tags only need to vanish.
            Flush(text, pendingStart, open);
            return true;
        }
        if (StartsWithWord(body, "sprite"))
        {
            var rest = body.Slice(6).Trim();
            if (rest.StartsWith("index", StringComparison.OrdinalIgnoreCase)) rest = rest.Slice(5).Trim();
            if (rest.Length == 0 || rest[0] != '=') return false;
            if (!TryInt(Unquote(rest.Slice(1)), out int index) || index < 0) return false;
            Flush(text, pendingStart, open);
            var run = NewRun();
            run.SetSprite(index);
            AddRun(run);
            return true;
        }
        if (StartsWithWord(body, "size"))
        {
            var rest = body.Slice(4).Trim();
            if (rest.Length == 0 || rest[0] != '=') return false;
            var value = Unquote(rest.Slice(1));
            float next;
            if (value.EndsWith("%"))
            {
                if (!TryFloat(value[..^1], out float pct)) return false;
                next = size * pct / 100f;
            }
            else if (value.Length > 0 && (value[0] == '+' || value[0] == '-'))
            {
                if (!TryFloat(value, out float delta)) return false;
                next = size + delta;
            }
            else if (!TryFloat(value, out next)) return false;
            if (next < 0 || float.IsNaN(next) || float.IsInfinity(next)) return false;
            Flush(text, pendingStart, open);
            if (sizeDepth < sizeStack.Length) sizeStack[sizeDepth++] = size;
            size = next;
            return true;
        }
        if (StartsWithWord(body, "color"))
        {
            var rest = body.Slice(5).Trim();
            if (rest.Length == 0 || rest[0] != '=') return false;
            if (!TryColor(Unquote(rest.Slice(1)), out var c)) return false;
            Flush(text, pendingStart, open);
            if (colorDepth < colorStack.Length) colorStack[colorDepth++] = color;
            color = c;
            return true;
        }
        return false;
    }

    // Start of the text not yet cut into a run: a tag flushes the text before it.
    int pendingStart;

    static bool IsStyleTag(ReadOnlySpan<char> b) =>
        b.Equals("b", StringComparison.OrdinalIgnoreCase) || b.Equals("/b", StringComparison.OrdinalIgnoreCase) ||
        b.Equals("i", StringComparison.OrdinalIgnoreCase) || b.Equals("/i", StringComparison.OrdinalIgnoreCase) ||
        b.Equals("u", StringComparison.OrdinalIgnoreCase) || b.Equals("/u", StringComparison.OrdinalIgnoreCase);

    static bool StartsWithWord(ReadOnlySpan<char> body, string word) =>
        body.StartsWith(word, StringComparison.OrdinalIgnoreCase) &&
        (body.Length == word.Length || body[word.Length] == '=' || char.IsWhiteSpace(body[word.Length]));

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v.Trim();
    }

    static bool TryInt(ReadOnlySpan<char> v, out int value) => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    static bool TryFloat(ReadOnlySpan<char> v, out float value) => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.white;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) return false;
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            c = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        Color? named = v.ToString().ToLowerInvariant() switch
        {
            "white" => Color.white, "black" => Color.black, "red" => Color.red, "green" => Color.green,
            "blue" => Color.blue, "yellow" => Color.yellow, "grey" or "gray" => Color.gray,
            "orange" => Color.FromBytes(255, 152, 0),
            _ => null,
        };
        if (named is not { } n) return false;
        c = n;
        return true;
    }
}
