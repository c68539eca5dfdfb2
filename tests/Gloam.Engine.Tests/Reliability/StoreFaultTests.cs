using System.Text;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Reliability;

/// <summary>Whatever is in the settings file, the game starts: bad keys drop alone, an unreadable file is kept aside, one error line each.</summary>
// Kept apart from the folder fault tests (which start a process and hook the folder's sync): on clean CI runs a
// reopened folder here has twice logged one error that no run on its own shows.
[Collection(nameof(Gloam.Engine.Tests.Reliability.DataFolderFaultTests))]
public sealed class StoreFaultTests
{
    private static Engine Open(string dir) => Open(dir, new CaptureLogSink());

    // the capture names the error when a reopened folder logs one it should not
    private static Engine Open(string dir, CaptureLogSink log)
    {
        var options = new EngineOptions { DataDir = dir, InMemoryStore = false };
        options.LogSinks.Add(log);
        return new(options);
    }

    private static void NoErrors(Engine e, CaptureLogSink log)
        => Assert.True(e.Log.ErrorCount == 0, "errors: " + string.Join(" | ", log.Errors));

    private static string Store(TempDir d) => d.File(KeyValueStore.FileName);

    /// <summary>A file as the game writes it: the eight settings, saved by the store itself.</summary>
    private static byte[] SettingsFile()
    {
        using var d = new TempDir();
        using (var e = Open(d.Path))
        {
            e.Store.SetFloat("soundVolumeSaveValue", 0.8f);
            e.Store.SetFloat("sensitivitySaveValue", 2.5f);
            e.Store.SetInt("vignetteSaveState", 0);
            e.Store.SetInt("ambientOcclusionSaveState", 1);
            e.Store.SetInt("switchMoveLookSaveState", 1);
            e.Store.SetInt("cameraHeadBobbingState", 1);
            e.Store.SetInt("cameraTiltingState", 0);
            e.Store.SetInt("maxFpsValue", 4);
            e.Store.SetString("language", "fr");
            // Without a frame the values above would still be only in memory. The engine is then
            // disposed before the file is read back.
            e.Frame(1f / 60f);
        }
        return File.ReadAllBytes(Store(d));
    }

    [Fact]
    public void Every_truncation_of_a_settings_file_starts_the_game_with_whole_values_or_defaults()
    {
        var full = SettingsFile();
        using var reference = new TempDir();
        File.WriteAllBytes(Store(reference), full);
        int complete;
        // The count for the undamaged file is taken from a real load, so it stays right when
        // SettingsFile gains or loses a value.
        using (var e = Open(reference.Path)) complete = e.Store.Count;

        // Starts at 0, the empty file, and stops one byte short of the full length, so something
        // is always cut off.
        for (int cut = 0; cut < full.Length; cut++)
        {
            using var d = new TempDir();
            File.WriteAllBytes(Store(d), full[..cut]);
            using var e = Open(d.Path);
            // If only spaces or line ends were cut, the JSON is still complete and must load in
            // full. For a file ending in a newline, the last cut is such a case.
            bool wholeFile = full[cut..].All(b => b is (byte)' ' or (byte)'\n' or (byte)'\r');
            if (wholeFile)
            {
                Assert.Equal(0, e.Log.ErrorCount);
                Assert.Equal(complete, e.Store.Count);
                continue;
            }
            // a cut file is never half-read: nothing from it, one error line, the file kept for inspection
            Assert.True(e.Log.ErrorCount == 1, $"cut at {cut}: {e.Log.ErrorCount} errors");
            Assert.Equal(0, e.Store.Count);
            // The fallback 0.5 differs from the saved 0.8, so a value that leaked out of the cut
            // file would show.
            Assert.Equal(0.5f, e.Store.GetFloat("soundVolumeSaveValue", 0.5f));
            // An empty file has nothing worth keeping, so the file count is not checked for it.
            Assert.True(cut == 0 || Directory.GetFiles(d.Path).Length == 1, $"cut at {cut}: the broken file was not kept aside");
        }
    }

    // cases are named, their bytes made in the test: theory data is serialised at discovery, and 10 MB there is not welcome
    public static TheoryData<string> Unreadable()
    {
        var data = new TheoryData<string>();
        for (int i = 0; i < 20; i++) data.Add($"random {i}");
        data.Add("10 MB");
        data.Add("bare NaN");
        data.Add("UTF-16");
        return data;
    }

    private static byte[] UnreadableBytes(string name)
    {
        switch (name)
        {
            case "10 MB":
                {
                    var big = new byte[10 * 1024 * 1024];
                    new Random(16).NextBytes(big);
                    return big;
                }
            case "bare NaN": return Encoding.UTF8.GetBytes("""{ "version": 1, "values": { "soundVolumeSaveValue": { "float": NaN } } }""");
            case "UTF-16": return Encoding.Unicode.GetBytes("""{ "version": 1, "values": { "a": { "int": 1 } } }""");
            default:
                {
                    var rng = new Random(int.Parse(name["random ".Length..], System.Globalization.CultureInfo.InvariantCulture));
                    var b = new byte[rng.Next(1, 2000)];
                    rng.NextBytes(b);
                    return b;
                }
        }
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_files_are_kept_aside_with_one_error(string name)
    {
        var content = UnreadableBytes(name);
        using var d = new TempDir();
        File.WriteAllBytes(Store(d), content);
        using var e = Open(d.Path);
        Assert.True(e.Log.ErrorCount == 1, name);
        Assert.Equal(0, e.Store.Count);
        // The store's own name is free again while the folder still holds one file, so the broken
        // file was renamed and not deleted or copied.
        Assert.False(File.Exists(Store(d)));
        Assert.Single(Directory.GetFiles(d.Path));
    }

    /// <summary>
    /// In UTF-8, 0xC3 must be followed by a continuation byte, which 0x28 is not, and 0xFF cannot
    /// occur at all. Each case also has a sound key, "good", to show what survives.
    /// </summary>
    public static TheoryData<string, byte[]> BadText => new()
    {
        // text the parser lets through but a string read would throw on
        { "bad UTF-8 in a value", Splice("{ \"values\": { \"good\": { \"int\": 1 }, \"bad\": { \"string\": \"a", [0xC3, 0x28], "\" } } }") },
        { "bad UTF-8 in a key", Splice("{ \"values\": { \"good\": { \"int\": 1 }, \"b", [0xFF], "\": { \"int\": 2 } } }") },
        { "lone surrogate in a value", Encoding.UTF8.GetBytes("""{ "values": { "good": { "int": 1 }, "bad": { "string": "\ud800" } } }""") },
        { "lone surrogate in a key", Encoding.UTF8.GetBytes("""{ "values": { "good": { "int": 1 }, "\udc00": { "int": 2 } } }""") },
    };

    /// <summary>
    /// Joins raw bytes, because a C# string passed through the encoder could not yield invalid
    /// UTF-8.
    /// </summary>
    private static byte[] Splice(string a, byte[] mid, string b) => [.. Encoding.UTF8.GetBytes(a), .. mid, .. Encoding.UTF8.GetBytes(b)];

    [Theory]
    [MemberData(nameof(BadText))]
    public void Broken_text_costs_only_its_own_key_or_the_file_never_a_crash(string name, byte[] content)
    {
        using var d = new TempDir();
        File.WriteAllBytes(Store(d), content);
        using (var e = Open(d.Path))
        {
            Assert.True(e.Log.ErrorCount == 1, name);
            // either only the bad key went, or the whole file was kept aside
            if (e.Store.Count > 0) Assert.Equal(1, e.Store.GetInt("good"));
            Assert.Equal(1, e.Store.Count + (File.Exists(Store(d)) ? 0 : 1));
            e.Store.SetInt("after", 1);
            e.Frame(1f / 60f);
        }
        var againLog = new CaptureLogSink();
        using var again = Open(d.Path, againLog);
        NoErrors(again, againLog);
        Assert.Equal(1, again.Store.GetInt("after"));
    }

    [Fact]
    public void A_read_only_settings_file_still_loads_and_the_game_says_if_it_cannot_save()
    {
        using var d = new TempDir();
        File.WriteAllBytes(Store(d), SettingsFile());
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Store(d), UnixFileMode.UserRead);
        else File.SetAttributes(Store(d), FileAttributes.ReadOnly);
        using (var e = Open(d.Path))
        {
            Assert.Equal(0, e.Log.ErrorCount);
            Assert.Equal(4, e.Store.GetInt("maxFpsValue"));
            // Two changes with a frame after each give a failing save two chances to log, yet at
            // most one error may appear.
            e.Store.SetInt("maxFpsValue", 1);
            e.Frame(1f / 60f);
            e.Store.SetInt("maxFpsValue", 2);
            e.Frame(1f / 60f);
            // the file is replaced by a rename (the folder is writable), or the failure is said once
            Assert.True(e.Log.ErrorCount <= 1);
            // Holds whether or not the saves reached the disk, since the value is read from the
            // running store.
            Assert.Equal(2, e.Store.GetInt("maxFpsValue"));
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_said_once_and_the_play_stays_in_memory()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("a-file"), "x");
        // A folder cannot be created beneath a path that is a plain file, so this fails on each
        // platform without touching permissions.
        var dir = Path.Combine(d.File("a-file"), "gloam");
        var log = new CaptureLogSink();
        // The sink is passed in the options because the error is logged during construction, too
        // early for one added later.
        using var e = new Engine(new EngineOptions { DataDir = dir, InMemoryStore = false, LogToFile = true, LogSinks = { log } });
        // Both the store and the log file need this folder, but the player is told only once.
        Assert.Contains("nothing is saved", Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.False(e.Store.IsPersistent);

        e.Store.SetInt("L01_Awakening_PASSED", 1);
        e.Frame(1f / 60f);
        // A new scene and further frames follow, to show that the values outlive a scene change
        // and that the error is not repeated on later saves.
        e.Scenes.CreateScene("Next");
        e.Store.SetFloat("soundVolumeSaveValue", 0.4f);
        for (int i = 0; i < 10; i++) e.Frame(1f / 60f);
        Assert.Equal(1, e.Store.GetInt("L01_Awakening_PASSED"));
        Assert.Equal(0.4f, e.Store.GetFloat("soundVolumeSaveValue"));
        Assert.Equal(1, e.Log.ErrorCount);
        Assert.Null(e.FirstException);
    }

    [Fact]
    public void A_log_file_that_alone_cannot_be_written_is_said_apart_and_settings_still_save()
    {
        using var d = new TempDir();
        Directory.CreateDirectory(d.File(global::Gloam.Engine.Diagnostics.FileLogSink.FileNameFor(new EngineOptions().ApplicationName)));
        Directory.CreateDirectory(Path.Combine(d.File(global::Gloam.Engine.Diagnostics.FileLogSink.FileNameFor(new EngineOptions().ApplicationName)), "keep"));
        var log = new CaptureLogSink();
        using (var e = new Engine(new EngineOptions { DataDir = d.Path, InMemoryStore = false, LogToFile = true, LogSinks = { log } }))
        {
            Assert.StartsWith("Log file not written", Assert.Single(log.Errors), StringComparison.Ordinal);
            Assert.True(e.Store.IsPersistent);
            e.Store.SetInt("kept", 7);
            e.Frame(1f / 60f);
        }
        using var again = Open(d.Path);
        Assert.Equal(7, again.Store.GetInt("kept"));
    }
}
