using System.Diagnostics;
using Gloam.Engine;
using Gloam.Playthrough.Tests.Window;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Packaging;

/// <summary>The version a player reports a problem with is the repository's, as the build stamped it.</summary>
public sealed class VersionTests(ITestOutputHelper output)
{
    [Fact]
    public void The_version_option_prints_the_repository_version_the_build_was_made_from()
    {
        var (code, log) = ExecutableSmokeTests.Run(output, "--version");
        Assert.Equal(0, code);
        var line = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).First(l => l.StartsWith("Gloam ", StringComparison.Ordinal));
        var version = line["Gloam ".Length..];
        Assert.False(string.IsNullOrWhiteSpace(version));
        var described = GitDescribe(Path.GetDirectoryName(ContentLocator.Find()!)!);
        // the build was made from this tree; without git it is "dev". A tree changed since the build may add "-modified"
        if (described == null) Assert.Equal("dev", version);
        else Assert.StartsWith(described.Replace("-modified", "", StringComparison.Ordinal), version, StringComparison.Ordinal);
    }

    private static string? GitDescribe(string root)
    {
        try
        {
            var psi = new ProcessStartInfo("git", ["describe", "--tags", "--always", "--dirty=-modified"])
            { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 && text.Length > 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
