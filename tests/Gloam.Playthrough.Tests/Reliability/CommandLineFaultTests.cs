/*
 * Starts the built game as a child process through ExecutableFaultTests.Run and judges it by exit
 * code, merged output and the files left in a temporary data folder. One theory feeds it option
 * values it cannot use, taken from BadFiles; the other test runs two processes at once on one
 * folder and reads the store after both have ended. The folder is deleted in a finally block, so a
 * failed assertion does not leave it behind.
 */
using System.Diagnostics;
using Gloam.Engine;
using Gloam.Playthrough.Tests.Window;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Reliability;

/// <summary>The executable given files it cannot use, and two copies of it on one data folder.</summary>
public sealed class CommandLineFaultTests(ITestOutputHelper output)
{
    private static string Route(string level) => Path.Combine(ContentLocator.Find()!, "routes", level + ".json");

    /// <summary>
    /// Pairs an option with a fragment of the message it must produce. The option is later split at
    /// its spaces into separate arguments, so a path in it must not contain one.
    /// </summary>
    public static TheoryData<string, string> BadFiles()
    {
        var data = new TheoryData<string, string>
        {
            { "--route /no/such/route.json", "--route /no/such/route.json: no such file" },
            { "--route " + Path.GetTempPath(), "it is a folder" },
            { "--input-script /no/such/script.jsonl", "--input-script /no/such/script.jsonl: no such file" },
            { "--trace /no/such/folder/trace.jsonl", "the folder '/no/such/folder' does not exist" },
            { "--export-sounds " + typeof(CommandLineFaultTests).Assembly.Location, "that is a file; give a folder" },
        };
        // Reading /dev/zero never reaches an end, so a size limit has to stop it; Windows has no
        // such file.
        if (!OperatingSystem.IsWindows()) data.Add("--input-script /dev/zero", "over the 16 MiB limit");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_option_that_cannot_be_used_ends_with_one_line_and_exit_code_1(string option, string expected)
    {
        var data = Directory.CreateTempSubdirectory("gloam-cl-").FullName;
        try
        {
            var (code, log) = ExecutableFaultTests.Run(output, "dotnet",
                [ExecutableSmokeTests.ExecutablePath(), "--headless", "--frames", "10", "--data-dir", data, .. option.Split(' ')]);
            Assert.Equal(1, code);
            // The log holds stdout and stderr together, so a stack trace or a second message on
            // either stream fails here.
            var line = Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.StartsWith("Gloam: ", line, StringComparison.Ordinal);
            Assert.Contains(expected, line, StringComparison.Ordinal);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public async Task Two_copies_playing_levels_on_one_data_folder_never_lose_the_progress_of_the_one_that_saves()
    {
        var data = Directory.CreateTempSubdirectory("gloam-two-").FullName;
        try
        {
            var levels = new[] { "L01_Awakening", "L03_Workshop" };
            // Run blocks until its process exits, so each call gets its own task; otherwise the
            // two copies would not overlap.
            var runs = levels.Select(l => Task.Run(() => ExecutableFaultTests.Run(output, "dotnet",
                [ExecutableSmokeTests.ExecutablePath(), "--headless", "--route", Route(l), "--data-dir", data]))).ToArray();
            // WhenAll keeps the order of the tasks, so results[i] belongs to levels[i].
            var results = await Task.WhenAll(runs);
            var store = File.ReadAllText(Path.Combine(data, KeyValueStore.FileName));
            for (int i = 0; i < 2; i++)
            {
                var (code, log) = results[i];
                Assert.True(code == 0, log);
                bool saved = store.Contains($"\"{levels[i]}_PASSED\"", StringComparison.Ordinal);
                // a copy either saved its level, or said plainly that it could not
                Assert.True(saved || log.Contains($"Store: the data folder '{data}' is in use by another copy of the game", StringComparison.Ordinal),
                    $"{levels[i]}: neither saved nor said so\n{log}");
            }
            // The loop would also accept two copies that both reported the folder in use; this
            // demands that at least one level was saved.
            Assert.Contains("_PASSED\"", store, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
