/*
 * Checks how web addresses are handed to the system's opener program. Most tests give
 * SystemUrlLauncher a callback in place of the real process start, so they can inspect the start
 * info, or see that no start was tried, without opening a browser. The search path is passed in as
 * well, pointing at temporary folders with a dummy opener. The test that changes the process's
 * current folder sits in a separate collection that does not run in parallel with others.
 */
using System.Diagnostics;
using Gloam.Engine;

namespace Gloam.Playthrough.Tests.Reliability;

/// <summary>The real opener: no shell, the address as one argument, and its own check of what it is given.</summary>
public sealed class SystemUrlLauncherTests : IDisposable
{
    // a PATH of one absolute folder holding an opener, so the tests do not depend on the machine having one
    private readonly string _bin = Directory.CreateTempSubdirectory("gloam-bin-").FullName;

    public SystemUrlLauncherTests() => Opener(_bin);

    public void Dispose() => Directory.Delete(_bin, recursive: true);

    /// <summary>
    /// Writes a script that does nothing but succeed. The execute bit is set on Unix so that the
    /// file counts as a runnable program there; Windows has no such mode, and the call is not
    /// supported on it.
    /// </summary>
    internal static string Opener(string dir)
    {
        var path = Path.Combine(dir, "xdg-open");
        File.WriteAllText(path, "#!/bin/sh\nexit 0\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// Characters such as &amp;, ;, a quote and $( ) mean something to a shell, so finding them
    /// unchanged in the argument list shows that nothing interpreted or escaped them on the way.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/gloam?x=1&y=2", "https://example.org/gloam?x=1&y=2")]
    [InlineData("https://example.org/a'b;c$(d)", "https://example.org/a'b;c$(d)")]
    public void The_opener_runs_directly_with_the_address_as_its_only_argument(string address, string argument)
    {
        var log = new Log(() => 0);
        var started = new List<ProcessStartInfo>();
        var launcher = new SystemUrlLauncher(log, psi => { started.Add(psi); return true; }, _bin);
        Assert.True(launcher.Open(new Uri(address)));
        var p = Assert.Single(started);
        Assert.False(p.UseShellExecute);
        Assert.Contains(Path.GetFileName(p.FileName), new[] { "xdg-open", "open", "explorer.exe" });
        Assert.True(Path.IsPathFullyQualified(p.FileName), p.FileName);
        // The address must be one entry of ArgumentList while Arguments stays empty;
        // ProcessStartInfo does not allow both to be used for one start.
        Assert.Equal([argument], p.ArgumentList);
        Assert.Equal("", p.Arguments);
    }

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
        // The callback's assignment also returns true, so an address that got through would both
        // set the flag and make Open succeed, failing the asserts below.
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
        // This is the exception Process.Start raises when the program does not exist; Open must
        // turn it into a false result and one logged error.
        var launcher = new SystemUrlLauncher(log, _ => throw new System.ComponentModel.Win32Exception(2, "No such file"), _bin);
        Assert.False(launcher.Open(new Uri("https://example.org/")));
        Assert.Contains("Could not open https://example.org/", Assert.Single(sink.Errors), StringComparison.Ordinal);
    }
}

/// <summary>
/// Parallel running is off because the current folder belongs to the whole process, and any test
/// using a relative path meanwhile would see the change.
/// </summary>
[CollectionDefinition(nameof(CurrentFolderTests), DisableParallelization = true)]
public sealed class CurrentFolderTestsDefinition;

/// <summary>Tests that change the process's current folder, run alone.</summary>
[Collection(nameof(CurrentFolderTests))]
public sealed class CurrentFolderTests
{
    [Fact]
    public void An_opener_in_the_current_folder_or_a_relative_path_entry_is_never_the_one_run()
    {
        // The expected file name, xdg-open, is the Linux one, so on other systems the test returns
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var cwd = Directory.CreateTempSubdirectory("gloam-cwd-").FullName;
        var bin = Directory.CreateTempSubdirectory("gloam-bin-").FullName;
        var old = Environment.CurrentDirectory;
        try
        {
            // An opener is placed in every candidate folder, so the assertion on the chosen path
            // can tell which entry won; if only bin had one, skipping the others would prove
            // nothing.
            SystemUrlLauncherTests.Opener(bin);
            SystemUrlLauncherTests.Opener(cwd);
            Directory.CreateDirectory(Path.Combine(cwd, "rel"));
            SystemUrlLauncherTests.Opener(Path.Combine(cwd, "rel"));
            Environment.CurrentDirectory = cwd;
            var uri = new Uri("https://example.org/");
            // empty and relative entries are the current folder: skipped, the absolute folder's opener is the one
            var psi = SystemUrlLauncher.CreateStartInfo(uri, string.Join(Path.PathSeparator, "", ".", "rel", bin));
            Assert.Equal(Path.Combine(bin, "xdg-open"), psi!.FileName);
            // none on an absolute path: nothing is run, and the player is told
            Assert.Null(SystemUrlLauncher.CreateStartInfo(uri, string.Join(Path.PathSeparator, "", ".", "rel")));
            var log = new Log(() => 0);
            var sink = new CaptureLogSink();
            log.AddSink(sink);
            bool started = false;
            // The same rule through Open itself: with only a relative entry the start callback
            // must stay untouched and one error must be logged.
            Assert.False(new SystemUrlLauncher(log, _ => started = true, "rel").Open(uri));
            Assert.False(started);
            Assert.Contains("no xdg-open", Assert.Single(sink.Errors), StringComparison.Ordinal);
        }
        finally
        {
            // The old folder is restored first, so that the process is not left standing in a
            // deleted directory.
            Environment.CurrentDirectory = old;
            Directory.Delete(cwd, recursive: true);
            Directory.Delete(bin, recursive: true);
        }
    }
}
