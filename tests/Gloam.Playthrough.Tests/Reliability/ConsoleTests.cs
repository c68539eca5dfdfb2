/*
 * Runs the game headless for 240 frames on one scene, once plain and once with --verbose, and
 * compares the captured console text with the log file in the temporary data folder. The file must
 * hold both lines in either case, while the console may show them only when verbose.
 */
using Gloam.Engine.Diagnostics;
using Gloam.Game;
using Gloam.Playthrough.Tests.Window;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Reliability;

/// <summary>The console carries warnings, errors and what was asked for; the log file keeps every line.</summary>
public sealed class ConsoleTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_start_keeps_its_chatter_in_the_log_file_and_off_the_console_unless_verbose(bool verbose)
    {
        var dir = Directory.CreateTempSubdirectory("gloam-console-").FullName;
        try
        {
            string[] args = ["--headless", "--scene", "L01_Awakening", "--frames", "240", "--data-dir", dir];
            var (code, console) = ExecutableSmokeTests.Run(output, verbose ? [.. args, "--verbose"] : args);
            Assert.True(code == 0, console);
            var file = File.ReadAllText(Path.Combine(dir, FileLogSink.FileNameFor(GameSetup.ApplicationName)));
            foreach (var line in new[] { "Loaded scene 'L01_Awakening'.", "interstitial" })
            {
                Assert.Contains(line, file, StringComparison.OrdinalIgnoreCase);
                // Comparing with verbose checks both directions: the line must be present with the
                // flag and absent without it.
                Assert.True(console.Contains(line, StringComparison.OrdinalIgnoreCase) == verbose, $"'{line}' on the console: {console}");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
