/*
 * Checks how the program finds out whether the desktop has a handler for a URL scheme: the command
 * it would start, and how the lookup's answer is interpreted and cached. No process is started, as
 * a delegate stands in for the lookup.
 */
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Platform.Tests.Services;

public class StoreReviewTests
{
    [Fact]
    public void The_scheme_lookup_runs_without_a_shell_with_the_scheme_as_one_argument()
    {
        var info = XdgSchemeHandlers.StartInfo("market");
        Assert.Equal("xdg-mime", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { "query", "default", "x-scheme-handler/market" }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Theory]
    [InlineData("market", "store.desktop", true)]
    [InlineData("market", "", false)]
    [InlineData("market", null, false)] // the lookup could not run
    [InlineData("MARKET", "store.desktop", true)]
    [InlineData("market; rm -rf ~", "x", false)] // never asked about
    [InlineData("", "x", false)]
    public void A_scheme_counts_as_handled_only_when_the_lookup_names_a_program(string scheme, string? answer, bool expected)
    {
        var asked = new List<string>();
        var handlers = new XdgSchemeHandlers(s => { asked.Add(s); return answer; });
        Assert.Equal(expected, handlers.HasHandler(scheme));
        Assert.Equal(expected, handlers.HasHandler(scheme)); // the answer is kept
        // Two calls may ask at most once, even when the answer was null or empty. A malformed
        // scheme is refused with no lookup, so zero is allowed too.
        Assert.True(asked.Count <= 1);
        Assert.All(asked, s => Assert.Equal(scheme.ToLowerInvariant(), s));
    }
}
