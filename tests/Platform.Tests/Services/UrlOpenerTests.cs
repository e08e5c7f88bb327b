/*
 * Checks which addresses may be opened and how they are handed to the operating system. UrlPolicy
 * decides and gives a reason for a refusal, SystemOpener turns an allowed address into a process
 * description for a given platform, and LogUrlOpener applies the policy while only remembering the
 * address. No test starts a program.
 */
using System.Runtime.InteropServices;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Platform.Tests.Services;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com/page?x=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("market://details?id=com.shadowstrike.game", true)]
    [InlineData("mailto:support@example.com", true)]
    [InlineData("https://example.com/$(reboot);x", true)]   // harmless: handed over as one argument, no shell reads it
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("steam://run/1", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("https://", false)]
    [InlineData("mailto:", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\"x", false)]
    [InlineData("https://example.com/\nrm -rf /", false)]
    [InlineData(" https://example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_store_and_mail_addresses_are_allowed(string? url, bool allowed)
    {
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url, out string reason));
        // The reason is empty exactly when the address is allowed, so callers can show it without
        // a second check.
        Assert.Equal(allowed, reason.Length == 0);
    }

    [Fact]
    public void An_overlong_address_is_refused()
    {
        // The prefix is 20 characters, so the address exceeds the limit by 20 whatever the limit
        // is.
        Assert.False(UrlPolicy.IsAllowed("https://example.com/" + new string('a', UrlPolicy.MaxLength), out string reason));
        Assert.Contains("longer", reason);
    }

    /// <summary>
    /// Platforms are given by name and passed in, so every row runs on any machine.
    /// </summary>
    public static TheoryData<string, string> Openers() => new()
    {
        { "LINUX", "xdg-open" },
        { "OSX", "open" },
        { "WINDOWS", "explorer.exe" },
        { "FREEBSD", "xdg-open" },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void Each_system_opens_the_address_as_one_argument_of_its_opener_without_a_shell(string os, string program)
    {
        // The address is full of characters a shell would act on, and must reach the opener
        // unchanged as a single list entry.
        const string url = "https://example.com/a;b&c|d$(e)'f";
        var info = SystemOpener.CreateStartInfo(url, OSPlatform.Create(os), out string reason);
        Assert.NotNull(info);
        Assert.Equal("", reason);
        Assert.Equal(program, info!.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { url }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void A_refused_address_starts_nothing()
    {
        Assert.Null(SystemOpener.CreateStartInfo("file:///bin/sh", OSPlatform.Linux, out string reason));
        Assert.Contains("file", reason);
        // A permitted address is still refused on a platform with no known opener, and the reason
        // names that platform.
        Assert.Null(SystemOpener.CreateStartInfo("https://example.com", OSPlatform.Create("PLAN9"), out reason));
        Assert.Contains("PLAN9", reason);
    }

    [Fact]
    public void The_local_opener_keeps_allowed_addresses_and_refuses_the_rest()
    {
        var opener = new LogUrlOpener();
        Assert.True(opener.Open("market://details?id=com.shadowstrike.game"));
        Assert.False(opener.Open("file:///etc/passwd"));
        // The refused address came second and must not have replaced the remembered one.
        Assert.Equal("market://details?id=com.shadowstrike.game", opener.lastOpened);
    }
}
