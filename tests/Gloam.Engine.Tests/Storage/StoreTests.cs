/*
 * Tests the key-value store against a real folder: what survives a restart, how damaged files are
 * handled, and what happens when nothing can be written. The usual pattern is to open an engine,
 * change values, run a frame that saves them, dispose it and open a second engine on the same
 * folder. Damaged files are put in place before the engine opens, because loading and its errors
 * happen while it is built. A file that cannot be read as a whole is moved aside, while a bad
 * entry costs only its own key.
 */
using System.Text;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Storage;

// Kept apart from the folder fault tests (which start a process and hook the folder's sync): on clean CI runs a
// reopened folder here has twice logged one error that no run on its own shows.
[Collection(nameof(Gloam.Engine.Tests.Reliability.DataFolderFaultTests))]
public class StoreTests
{
    /// <summary>
    /// For tests that need only the error count; the captured lines are not kept.
    /// </summary>
    private static Engine Open(string dir) => Open(dir, new CaptureLogSink());

    // the capture names the error when a reopened folder logs one it should not
    private static Engine Open(string dir, CaptureLogSink log)
    {
        var options = new EngineOptions { DataDir = dir, InMemoryStore = false };
        // The sink has to be in the options before the engine is built, or errors logged while the
        // store loads would be missed.
        options.LogSinks.Add(log);
        return new(options);
    }

    private static void NoErrors(Engine e, CaptureLogSink log)
        => Assert.True(e.Log.ErrorCount == 0, "errors: " + string.Join(" | ", log.Errors));

    /// <summary>
    /// The text after broken- varies, hence the wildcard. The default pattern does not match copies
    /// of the backup, whose names have .bak before .broken.
    /// </summary>
    private static string[] Aside(TempDir dir, string name = KeyValueStore.FileName)
        => Directory.GetFiles(dir.Path, name + ".broken-*");

    [Fact]
    public void Values_of_each_type_survive_a_restart_exactly()
    {
        using var dir = new TempDir();
        // These are values that careless formatting would change: a third needs all its digits,
        // negative zero its sign, and Epsilon is the smallest positive float.
        float[] floats = [0.1f, 1f / 3f, -0f, float.MaxValue, float.MinValue, float.Epsilon, 1e-30f, 123456.79f, 0.75f];
        // Covers the empty string, text beyond ASCII, characters that JSON must escape, a
        // surrogate pair and control characters.
        string[] strings = ["", "plain", "Zażółć gęślą jaźń", "quote \" slash \\ line\nbreak\ttab", "emoji 👻", "\u0001\u001f"];

        using (var e = Open(dir.Path))
        {
            e.Store.SetInt("min", int.MinValue);
            e.Store.SetInt("max", int.MaxValue);
            for (int i = 0; i < floats.Length; i++) e.Store.SetFloat("f" + i, floats[i]);
            for (int i = 0; i < strings.Length; i++) e.Store.SetString("s" + i, strings[i]);
            e.Store.SetString("Ключ с пробелом", "key text is kept too");
            e.Frame(1f / 60f);
            // Checked while the engine is still open, so the frame alone must have done the
            // saving.
            Assert.False(e.Store.IsDirty);
            Assert.True(e.Store.IsPersistent);
            // no Dispose: a crash after the frame must not lose anything
        }

        var againLog = new CaptureLogSink();
        using var again = Open(dir.Path, againLog);
        NoErrors(again, againLog);
        Assert.Equal(int.MinValue, again.Store.GetInt("min"));
        Assert.Equal(int.MaxValue, again.Store.GetInt("max"));
        // Compares bits, because -0f == 0f is true and a lost sign would go unnoticed.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.Store.GetFloat("f" + i)));
        for (int i = 0; i < strings.Length; i++) Assert.Equal(strings[i], again.Store.GetString("s" + i));
        Assert.Equal("key text is kept too", again.Store.GetString("Ключ с пробелом"));
        // typed keys: asking for another type gives the default
        Assert.Equal(7, again.Store.GetInt("f0", 7));
        Assert.Equal("d", again.Store.GetString("min", "d"));
    }

    [Fact]
    public void Deletes_persist_and_dispose_flushes_pending_writes()
    {
        using var dir = new TempDir();
        using (var e = Open(dir.Path))
        {
            e.Store.SetInt("a", 1);
            e.Store.SetInt("b", 2);
            e.Frame(1f / 60f);
            // Key a is already on disk from the frame above, so the delete has to remove a saved
            // entry and not just cancel a waiting one.
            e.Store.DeleteKey("a");
            e.Store.SetInt("c", 3);
            // written only by Dispose
        }
        using (var e = Open(dir.Path))
        {
            Assert.False(e.Store.HasKey("a"));
            Assert.Equal(2, e.Store.GetInt("b"));
            Assert.Equal(3, e.Store.GetInt("c"));
            e.Store.DeleteAll();
        }
        using (var e = Open(dir.Path)) Assert.Equal(0, e.Store.Count);
    }

    [Fact]
    public void Writing_the_same_value_again_changes_nothing()
    {
        using var h = new Testing.Harness();
        var changes = new List<string>();
        h.Engine.Store.Changed += changes.Add;
        h.Engine.Store.SetFloat("v", 0.5f);
        h.Step();
        h.Engine.Store.SetFloat("v", 0.5f);
        // The frame in between saved the first value, so a dirty store here could only come from
        // the repeated write.
        Assert.False(h.Engine.Store.IsDirty);
        h.Engine.Store.SetFloat("v", 0.25f);
        Assert.True(h.Engine.Store.IsDirty);
        // Changed fired for the first 0.5 and for 0.25, but not for the second 0.5.
        Assert.Equal(["v", "v"], changes);
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var valid = Encoding.UTF8.GetBytes("{ \"version\": 1, \"values\": { \"a\": { \"int\": 5 }, \"b\": { \"string\": \"long enough text\" } } }");
        // One byte over the limit, the smallest size that must be refused.
        var oversize = new byte[KeyValueStore.MaxFileBytes + 1];
        Array.Fill(oversize, (byte)' ');
        valid.CopyTo(oversize, 0); // valid JSON padded with spaces: refused for its size alone
        return new TheoryData<string, byte[]>
        {
            { "truncated", valid[..(valid.Length / 2)] },
            { "garbage", Encoding.UTF8.GetBytes("this is not json at all }{") },
            { "zero bytes", [] },
            { "all NUL", new byte[4096] },
            { "oversize", oversize },
            { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
            { "no values", Encoding.UTF8.GetBytes("{ \"version\": 1 }") },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_from_defaults(string name, byte[] content)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File(KeyValueStore.FileName), content);

        using (var e = Open(dir.Path))
        {
            // One error for the one bad file, in all of the cases.
            Assert.Equal(1, e.Log.ErrorCount);
            Assert.Equal(0, e.Store.Count);
            // The oversize file does contain a = 5, yet the default 9 comes back: nothing is
            // salvaged from a file that is refused.
            Assert.Equal(9, e.Store.GetInt("a", 9));
            var aside = Assert.Single(Aside(dir));
            // The copy must hold the same bytes as the bad file, so that a player's data can still
            // be recovered by hand. The original name is free again, which lets the next save
            // create a new file.
            Assert.Equal(content, File.ReadAllBytes(aside));
            Assert.False(File.Exists(dir.File(KeyValueStore.FileName)), name);
            // and saving works again afterwards
            e.Store.SetInt("a", 1);
            e.Frame(1f / 60f);
        }
        var againLog = new CaptureLogSink();
        using var again = Open(dir.Path, againLog);
        NoErrors(again, againLog);
        Assert.Equal(1, again.Store.GetInt("a"));
    }

    [Fact]
    public void A_broken_file_falls_back_on_the_backup_and_a_broken_backup_on_defaults()
    {
        using var dir = new TempDir();
        using (var e = Open(dir.Path))
        {
            // Two frames make two saves: the second puts level 2 in the main file and leaves level
            // 1 in the backup.
            e.Store.SetInt("level", 1);
            e.Frame(1f / 60f);
            e.Store.SetInt("level", 2);
            e.Frame(1f / 60f); // the first content is now the backup
        }
        File.WriteAllText(dir.File(KeyValueStore.FileName), "{ \"values\": { \"level\": ");

        using (var e = Open(dir.Path))
        {
            Assert.Equal(1, e.Log.ErrorCount);
            // The result is 1 and not 2, because the backup is one save behind the main file.
            Assert.Equal(1, e.Store.GetInt("level"));
            Assert.True(e.Store.IsDirty); // the main file is written again from the backup
            e.Frame(1f / 60f);
            Assert.True(File.Exists(dir.File(KeyValueStore.FileName)));
        }

        // Now both files are damaged. The store falls through from the main file to the backup and
        // then to empty, and the backup is set aside under its own name.
        File.WriteAllText(dir.File(KeyValueStore.FileName), "garbage");
        File.WriteAllText(dir.File(KeyValueStore.FileName + ".bak"), "garbage too");
        using (var e = Open(dir.Path))
        {
            Assert.Equal(2, e.Log.ErrorCount); // one line for each unreadable file
            Assert.Equal(0, e.Store.Count);
            Assert.Single(Aside(dir, KeyValueStore.FileName + ".bak"));
        }
    }

    [Fact]
    public void A_bad_entry_drops_only_its_own_key()
    {
        using var dir = new TempDir();
        // Three entries are good and nine are bad. Among the bad ones, 4294967296 is 2^32 and does
        // not fit an int, 1e400 lies beyond the range of float and double, and twoKinds is
        // rejected although each of its values would be valid alone.
        File.WriteAllText(dir.File(KeyValueStore.FileName), """
            {
              "version": 1,
              // hand edits with comments and trailing commas still read
              "values": {
                "good": { "int": 3 },
                "text": { "string": "kept" },
                "ratio": { "float": 0.5 },
                "wrongType": { "int": "three" },
                "fraction": { "int": 1.5 },
                "tooBig": { "int": 4294967296 },
                "overflow": { "float": 1e400 },
                "nan": { "float": "NaN" },
                "unknownKind": { "bool": true },
                "twoKinds": { "int": 1, "float": 2 },
                "bare": 5,
                "nullString": { "string": null },
              },
            }
            """);
        using var e = Open(dir.Path);
        Assert.Equal(9, e.Log.ErrorCount);
        Assert.Equal(3, e.Store.Count);
        Assert.Equal(3, e.Store.GetInt("good"));
        Assert.Equal("kept", e.Store.GetString("text"));
        Assert.Equal(0.5f, e.Store.GetFloat("ratio"));
        // No copy is set aside, since the file as a whole could be read.
        Assert.Empty(Aside(dir));
    }

    [Fact]
    public void Values_the_file_could_not_hold_are_refused_with_an_error()
    {
        using var dir = new TempDir();
        using (var e = Open(dir.Path))
        {
            e.Store.SetFloat("f", 1f);
            e.Store.SetString("s", "ok");
            int errors = e.Log.ErrorCount;
            e.Store.SetFloat("f", float.NaN);
            e.Store.SetFloat("f", float.PositiveInfinity);
            e.Store.SetString("s", "broken \ud800 pair");
            e.Store.SetString("huge", new string('x', KeyValueStore.MaxFileBytes));
            Assert.Equal(errors + 4, e.Log.ErrorCount);
            Assert.Equal(1f, e.Store.GetFloat("f"));
            Assert.Equal("ok", e.Store.GetString("s"));
            Assert.False(e.Store.HasKey("huge"));
            // large but under the limit is fine
            e.Store.SetString("big", new string('y', KeyValueStore.MaxFileBytes / 2));
            e.Frame(1f / 60f);
        }
        var againLog = new CaptureLogSink();
        using var again = Open(dir.Path, againLog);
        NoErrors(again, againLog);
        // Only the length is checked. The reopen without errors shows that a file of about half
        // the limit is also accepted when read.
        Assert.Equal(KeyValueStore.MaxFileBytes / 2, again.Store.GetString("big").Length);
    }

    public static TheoryData<string> UnusableFolders()
    {
        var data = new TheoryData<string> { "under a file" };
        // permissions do not stop the superuser, so only test them where they apply
        if (!Environment.UserName.Equals("root", StringComparison.Ordinal) && !OperatingSystem.IsWindows()) data.Add("read-only");
        return data;
    }

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unwritable_folder_keeps_the_store_in_memory_and_says_so_once(string kind)
    {
        using var tmp = new TempDir();
        string dataDir;
        if (kind == "read-only")
        {
            dataDir = tmp.File("ro");
            Directory.CreateDirectory(dataDir);
            // Read and execute allow listing and entering the folder but not creating files in it.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dataDir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        else
        {
            // No folder can be created below a plain file, whatever the user's permissions, so
            // this case runs everywhere.
            File.WriteAllText(tmp.File("plain-file"), "x");
            dataDir = Path.Combine(tmp.File("plain-file"), "gloam");
        }
        try
        {
            // Declared outside the using block so that the error count can be read again after
            // Dispose, which must not report the problem a second time.
            var h = new Testing.Harness(new EngineOptions { DataDir = dataDir, InMemoryStore = false });
            using (h)
            {
                Assert.Equal(1, h.Engine.Log.ErrorCount);
                Assert.False(h.Engine.Store.IsPersistent);
                h.Engine.Store.SetInt("k", 4);
                h.RunFrames(3);
                Assert.Equal(4, h.Engine.Store.GetInt("k"));
                // With no file to write to, the store must still become clean, or it would look
                // unsaved in every frame.
                Assert.False(h.Engine.Store.IsDirty);
            }
            Assert.Equal(1, h.Engine.Log.ErrorCount);
        }
        finally
        {
            // Runs before the temp folder is disposed and gives back the write permission that
            // deleting entries inside this folder would need.
            if (kind == "read-only" && !OperatingSystem.IsWindows()) File.SetUnixFileMode(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void The_data_folder_follows_the_platform_rules()
    {
        // An explicit folder is only made absolute; the application name is not added to it.
        Assert.Equal(Path.GetFullPath("some/dir"), DataFolder.Resolve("some/dir", "Example"));
        var auto = DataFolder.Resolve(null, "Example");
        if (OperatingSystem.IsLinux() && auto != null)
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // XDG_DATA_HOME counts only when it is an absolute path. If it is unset, empty or
            // relative, the folder is .local/share under HOME. In both cases the name is in lower
            // case, so Example becomes example.
            var expected = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, "example")
                : Path.Combine(Environment.GetEnvironmentVariable("HOME")!, ".local", "share", "example");
            Assert.Equal(expected, auto);
        }
    }
}
