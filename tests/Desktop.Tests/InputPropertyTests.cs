/*
 * Feeds random and damaged text to InputScript and random arguments to CommandLineOptions, using
 * CsCheck generators. The generators build on each other: Word makes single tokens, Script makes
 * whole scripts from them or from damaged shipped ones, and Arguments mixes option names with
 * values. The properties then check that what is accepted keeps its ranges and order, that what is
 * refused gives readable errors, and that memory use stays bounded.
 */
using System.CommandLine;
using System.Globalization;
using CsCheck;
using Shadowstrike.Desktop.Input;
using Shadowstrike.Tests.Shared;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// The input-script reader and the command line over damaged and made-up input: a value or clear errors,
/// never an exception, a hang, or more memory than <see cref="MaxAllocated"/> for inputs of a few kilobytes.
/// </summary>
public class InputPropertyTests
{
    /// <summary>
    /// 16 shifted left by 20 is 16,777,216 bytes, measured for one parse at a time.
    /// </summary>
    const long MaxAllocated = 16L << 20;

    static readonly string[] ShippedScripts = Directory.GetFiles(Path.Combine(AutoplayTests.RepoRoot(), "tools", "scripts"), "*.txt").Select(File.ReadAllText).ToArray();

    /// <summary>
    /// Mixes known awkward tokens, numbers on both sides of the valid 0 to 1, doubles of any size,
    /// and short ASCII text that may hold control characters.
    /// </summary>
    static readonly Gen<string> Word = Gen.OneOf(
        Gen.Int[0, HostileInput.Tokens.Length - 1].Select(i => HostileInput.Tokens[i]),
        Gen.Float[-2f, 3f].Select(f => f.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture)),
        Gen.String[Gen.Char[(char)0, (char)127], 0, 8]);

    /// <summary>
    /// A touch line has four words, so zero to six gives lines that are too short, complete and too
    /// long.
    /// </summary>
    static readonly Gen<string> MadeUpScript = Word.Array[0, 6].Select(w => string.Join(' ', w)).Array[0, 40].Select(lines => string.Join('\n', lines));

    static readonly Gen<string> Script = Gen.OneOf(Gen.Int[0, ShippedScripts.Length - 1].SelectMany(i => HostileInput.Mutated(ShippedScripts[i])), MadeUpScript);

    [Fact]
    public void Damaged_and_made_up_scripts_give_ordered_touches_or_clear_errors()
    {
        HostileInput.Within(60, () => Script.Sample(text =>
        {
            var ((steps, errors), bytes) = HostileInput.Measured(() => (InputScript.Parse(text, "s.txt", out var e), e));
            Assert.True(bytes < MaxAllocated, $"{bytes} bytes for {text.Length} characters");
            // The one extra entry is the line that counts the errors not listed.
            Assert.InRange(errors.Count, 0, InputScript.MaxListedErrors + 1);
            foreach (var e in errors) HostileInput.IsClearError(e, "s.txt:", 300);
            // Starting at 0 makes a negative first time fail as well. Steps are checked even when
            // other lines of the script gave errors.
            float last = 0;
            foreach (var s in steps)
            {
                Assert.True(float.IsFinite(s.seconds) && s.seconds >= last, $"{s.seconds} after {last}");
                Assert.True(s.x is >= 0 and <= 1 && s.y is >= 0 and <= 1, $"{s.x}, {s.y}");
                last = s.seconds;
            }
        }, iter: 2000));
    }

    [Fact]
    public void A_script_file_reads_the_same_as_its_text()
    {
        string dir = Game.TempDir();
        HostileInput.Within(60, () => Script.Sample(text =>
        {
            // Samples may run side by side, so each one gets a file name of its own.
            string path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".txt");
            // No byte order mark is written, and the encoder replaces invalid characters instead
            // of throwing.
            File.WriteAllText(path, text, new System.Text.UTF8Encoding(false, false));
            var fromFile = InputScript.Load(path, out var fileErrors);
            // What the file holds: text that is not text (half a surrogate pair) is written as a replacement character.
            var fromText = InputScript.Parse(File.ReadAllText(path), path, out var textErrors);
            File.Delete(path);
            // Load gives null as soon as there is an error, while Parse still returns a list, so
            // null is matched against the error count.
            Assert.Equal(textErrors.Count == 0, fromFile != null);
            if (fromFile != null) Assert.Equal(fromText.Select(s => (s.seconds, s.action, s.x, s.y)), fromFile.Select(s => (s.seconds, s.action, s.x, s.y)));
            Assert.Equal(textErrors.Count, fileErrors.Count);
        }, iter: 300));
    }

    /// <summary>Found by the properties above: a script given as text and the same script in a file read alike.</summary>
    [Theory]
    [InlineData("1 down\r0.5 0.5", 1)]
    [InlineData("1 down 0.5 0.5\r\n2 up 0.5 0.5\r\n", 2)]
    [InlineData("1 back\r\r", 1)]
    public void Line_ends_split_a_text_as_they_split_a_file(string text, int steps)
    {
        // In the first case a lone carriage return stands between words and must not end the line:
        // split there, it would give two bad lines instead of one step.
        string path = Path.Combine(Game.TempDir(), "s.txt");
        File.WriteAllText(path, text);
        Assert.Equal(steps, InputScript.Load(path, out var fileErrors)!.Count);
        Assert.Equal(steps, InputScript.Parse(text, "s.txt", out var textErrors).Count);
        Assert.Empty(fileErrors);
        Assert.Empty(textErrors);
    }

    /// <summary>
    /// Taken from the built command itself, so a new option is tried without a change here.
    /// </summary>
    static readonly string[] OptionNames = CommandLineOptions.Build().Options.Select(o => o.Name).Where(n => n.StartsWith("--", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Besides plain words, makes values shaped for particular options: spans such as 10-15, and
    /// sizes from 50x100 to 12000x24000, which fall on both sides of the allowed 100 to 10000.
    /// </summary>
    static readonly Gen<string> Value = Gen.OneOf(
        Word,
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Long.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.DateTime.Select(d => d.ToString("O", CultureInfo.InvariantCulture)),
        Gen.Int[1, 1200].Select(a => $"{a}-{a + 5}"),
        Gen.Int[50, 12000].Select(w => $"{w}x{w * 2}"),
        Gen.OneOf(Gen.Const("yes"), Gen.Const("no"), Gen.Const(""), Gen.Const("-"), Gen.Const("--"), Gen.Const("a.png"), Gen.Const("b.wav"), Gen.Const("9999-12-31T23:59:59Z")));

    /// <summary>
    /// Of six pieces, on average three are bare option names, two are loose values and one is a
    /// joined name=value. A value therefore often follows a name by chance, and often has none.
    /// </summary>
    static readonly Gen<string[]> Arguments = Gen.Frequency((3, Gen.Int[0, OptionNames.Length - 1].Select(i => OptionNames[i])), (2, Value), (1, Gen.Select(Gen.Int[0, OptionNames.Length - 1], Value, (i, v) => OptionNames[i] + "=" + v)))
        .Array[0, 8];

    [Fact]
    public void Any_command_line_gives_checked_options_or_clear_errors()
    {
        HostileInput.Within(60, () => Arguments.Sample(args =>
        {
            var parse = CommandLineOptions.Parse(CommandLineOptions.Build(), args);
            // --help and --version answer by themselves; the options are checked only for a run.
            if (parse.Action != null) return;
            var ((o, errors), bytes) = HostileInput.Measured(() => CommandLineOptions.Read(parse));
            Assert.True(bytes < MaxAllocated, $"{bytes} bytes");
            // Options and errors exclude each other: either there are options and no errors, or
            // null and at least one error.
            Assert.Equal(o == null, errors.Count > 0);
            foreach (var e in errors) HostileInput.IsClearError(e, "", 400);
            if (o == null) return;
            Assert.InRange(o.windowWidth, 100, 10000);
            Assert.InRange(o.windowHeight, 100, 10000);
            Assert.InRange(o.frames, 0, int.MaxValue);
            Assert.InRange(o.adFill, 0, 1);
            Assert.InRange(o.attempts, 1, 1000);
            Assert.InRange(o.clickWaitSeconds, 0, 86400);
            if (o.level is { } lv) Assert.InRange(lv, 1, Shadowstrike.Game.Progression.Progress.MaxLevel);
            if (o.levels is { } r) Assert.True(r.first >= 1 && r.first <= r.last && r.last <= Shadowstrike.Game.Progression.Progress.MaxLevel);
            if (o.now is { } now) Assert.True(now <= CommandLineOptions.LatestNow);
            // A headless run must be refused together with a screenshot or full screen, however
            // the two were combined.
            Assert.False(o.headless && (o.screenshot != null || o.fullscreen));
        }, iter: 3000, threads: 1, print: a => string.Join(" ", a.Select(HostileInput.Escape))));
    }
}
