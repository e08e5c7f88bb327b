using System.Text.RegularExpressions;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Tests.Content;

namespace Shadowstrike.Game.Tests.Progression;

/// <summary>
/// The books, the content records and the session controller are read by screens, never the other way
/// round: no file of src/Game/progression or src/Game/content, nor the session controller, names the
/// screens' namespace or any of its types.
/// </summary>
public class ModelBoundaryTests
{
    [Theory]
    [InlineData("progression")]
    [InlineData("content")]
    [InlineData("session/GameManager.cs")]
    public void The_model_the_content_records_and_the_session_never_reach_into_screens(string path)
    {
        string source = Path.Combine(Path.GetDirectoryName(ContentFixtures.RepoContent())!, "src", "Game", path);
        var screenTypes = typeof(Progress).Assembly.GetTypes()
            .Where(t => t.Namespace == "Shadowstrike.Game.Screens" && !t.IsNested && !t.Name.Contains('<'))
            .Select(t => Regex.Escape(t.Name.Split('`')[0]))
            .Distinct().ToList();
        Assert.NotEmpty(screenTypes);
        var screens = new Regex(@"Shadowstrike\.Game\.Screens|\b(" + string.Join("|", screenTypes) + @")\b");
        var files = File.Exists(source) ? new[] { source } : Directory.GetFiles(source, "*.cs", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        var found = files
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            // Comments may speak of screens; code may not.
            .Where(l => !l.line.TrimStart().StartsWith("//", StringComparison.Ordinal) && screens.IsMatch(l.line))
            .Select(l => $"{Path.GetFileName(l.f)}:{l.i + 1}: {l.line.Trim()}")
            .ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
