/*
 * Tests SystemUrlLauncher without opening anything: each test passes in its own start function,
 * which records the request, sets a flag or throws. The checks then look at the returned value, at
 * what would have been started and at the errors in the log.
 */
using System.Diagnostics;
using Gloam.Engine;

namespace Gloam.Playthrough.Tests.Reliability;

/// <summary>The real opener: no shell, the address as one argument, and its own check of what it is given.</summary>
public sealed class SystemUrlLauncherTests
{
    /// <summary>
    /// The second address is full of characters that mean something to a shell; they must arrive
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/gloam?x=1&y=2", "https://example.org/gloam?x=1&y=2")]
    [InlineData("https://example.org/a'b;c$(d)", "https://example.org/a'b;c$(d)")]
    public void The_opener_runs_directly_with_the_address_as_its_only_argument(string address, string argument)
    {
        var log = new Log(() => 0);
        var started = new List<ProcessStartInfo>();
        var launcher = new SystemUrlLauncher(log, psi => { started.Add(psi); return true; });
        Assert.True(launcher.Open(new Uri(address)));
        var p = Assert.Single(started);
        Assert.False(p.UseShellExecute);
        // Which of the three names is used depends on the platform, so any of them will do.
        Assert.Contains(Path.GetFileName(p.FileName), new[] { "xdg-open", "open", "explorer.exe" });
        Assert.Equal([argument], p.ArgumentList);
        // ProcessStartInfo takes its arguments either as a list or as one string, and
        // Process.Start refuses both together.
        Assert.Equal("", p.Arguments);
    }

    /// <summary>
    /// Covers schemes that are not for the web, a user name inside an address and the machine's own
    /// address.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("smb://evil.example/share")]
    [InlineData("https://user@example.org/")]
    [InlineData("http://127.0.0.1/")]
    public void Addresses_given_straight_to_the_opener_are_checked_too(string address)
    {
        var log = new Log(() => 0);
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        bool started = false;
        // The assignment also returns true, so a wrongly accepted address would look like a
        // successful start and fail both checks below.
        var launcher = new SystemUrlLauncher(log, _ => started = true);
        Assert.False(launcher.Open(new Uri(address)));
        Assert.False(started);
        Assert.Single(sink.Errors);
    }

    [Fact]
    public void A_missing_opener_is_reported_not_thrown()
    {
        var log = new Log(() => 0);
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        // Process.Start throws this kind of exception when the program is missing; Open has to
        // turn it into false and one logged error.
        var launcher = new SystemUrlLauncher(log, _ => throw new System.ComponentModel.Win32Exception(2, "No such file"));
        Assert.False(launcher.Open(new Uri("https://example.org/")));
        Assert.Contains("Could not open https://example.org/", Assert.Single(sink.Errors), StringComparison.Ordinal);
    }
}
