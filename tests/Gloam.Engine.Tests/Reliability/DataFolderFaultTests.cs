using System.Diagnostics;
using System.Text;
using Gloam.Engine.Input;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Reliability;

/// <summary>
/// What others leave in the data folder (a second copy of the game, planted links, folders, pipes, huge files, the
/// leftovers of a full disk), and what the game does about it: the store's progress is never lost or overwritten.
/// </summary>
[Collection(nameof(DataFolderFaultTests))] // the folder-sync hook is process-wide
public sealed class DataFolderFaultTests
{
    private static Engine Open(string dir) => Open(dir, out _);

    // made in this process: a forked child holds a copy of every open descriptor until it execs, the folder locks of
    // the tests running beside this one too, so a folder just closed there would read as still in use
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    private static Engine Open(string dir, out CaptureLogSink log)
    {
        var options = new EngineOptions { DataDir = dir, InMemoryStore = false };
        options.LogSinks.Add(log = new CaptureLogSink());
        return new Engine(options);
    }

    private static string Store(TempDir d) => d.File(KeyValueStore.FileName);

    [Fact]
    public void A_second_copy_on_the_same_folder_keeps_its_progress_in_memory_and_the_first_copys_survives()
    {
        using var d = new TempDir();
        using (var first = Open(d.Path))
        {
            first.Store.SetInt("L01_Awakening_PASSED", 1);
            first.Frame(1f / 60f);
            using (var second = Open(d.Path, out var secondLog))
            {
                Assert.True(second.Store.FolderInUse);
                Assert.False(second.Store.IsPersistent);
                // it sees what the first saved, and says plainly why it saves nothing
                Assert.Equal(1, second.Store.GetInt("L01_Awakening_PASSED"));
                Assert.Contains($"Store: the data folder '{d.Path}' is in use by another copy of the game", Assert.Single(secondLog.Errors));
                second.Store.SetInt("L03_Workshop_PASSED", 1);
                second.Store.DeleteKey("L01_Awakening_PASSED");
                second.Frame(1f / 60f);
            }
            first.Store.SetInt("L02_Cellar_PASSED", 1);
            first.Frame(1f / 60f);
        }
        // the folder is free again once the first copy has gone
        using var third = Open(d.Path);
        Assert.True(third.Store.IsPersistent);
        Assert.Equal(0, third.Log.ErrorCount);
        Assert.Equal(1, third.Store.GetInt("L01_Awakening_PASSED"));
        Assert.Equal(1, third.Store.GetInt("L02_Cellar_PASSED"));
        Assert.False(third.Store.HasKey("L03_Workshop_PASSED"));
    }

    [Fact]
    public void Links_planted_where_the_game_writes_are_replaced_and_never_written_through()
    {
        if (OperatingSystem.IsWindows()) return; // links need privileges there
        using var d = new TempDir();
        using var outside = new TempDir();
        var victim = outside.File("victim.txt");
        File.WriteAllText(victim, "precious");
        // every name the game ever wrote a temporary or a log under, pointed at the victim
        string[] names =
        [
            KeyValueStore.FileName + ".tmp", InputSystem.OverridesFileName + ".tmp", Gloam.Engine.Diagnostics.FileLogSink.FileNameFor(new EngineOptions().ApplicationName),
            $".probe-{Environment.ProcessId}.tmp", KeyValueStore.FileName,
        ];
        foreach (var n in names) File.CreateSymbolicLink(d.File(n), victim);
        using (var e = new Engine(new EngineOptions { DataDir = d.Path, InMemoryStore = false, LogToFile = true }))
        {
            e.Log.Info("a line for the log");
            e.Store.SetInt("k", 1);
            e.Frame(1f / 60f);
        }
        using (var f = new Tests.Input.InputFixture())
        {
            Assert.True(f.Input.Rebind("Player/Jump", 0, "<Keyboard>/j"));
            f.Input.SaveOverrides(d.Path);
        }
        Assert.Equal("precious", File.ReadAllText(victim));
        // the store itself is a file now, not the link
        Assert.Null(new FileInfo(Store(d)).LinkTarget);
        Assert.Null(new FileInfo(d.File(InputSystem.OverridesFileName)).LinkTarget);
        using var again = Open(d.Path);
        Assert.Equal(1, again.Store.GetInt("k"));
    }

    [Fact]
    public void Temporaries_of_unfinished_writes_are_cleared_at_start_and_those_of_a_live_writer_are_not()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("store.json.tmp"), "old fixed name");
        File.WriteAllText(d.File("store.json.2147483646-0123abcd.tmp"), "a writer long gone");
        var live = d.File($"store.json.{Environment.ProcessId}-0123abcd.tmp");
        File.WriteAllText(live, "being written by this process");
        using var e = Open(d.Path);
        Assert.Equal([live], Directory.GetFiles(d.Path, "*.tmp"));
    }

    [Theory]
    [InlineData(".bak")]
    [InlineData(".tmp")]
    public void A_folder_left_where_the_backup_or_the_temporary_goes_does_not_stop_a_save(string suffix)
    {
        using var d = new TempDir();
        using (var e = Open(d.Path)) { e.Store.SetInt("a", 1); e.Frame(1f / 60f); }
        Directory.CreateDirectory(Store(d) + suffix);
        using (var e = Open(d.Path))
        {
            e.Store.SetInt("L01_Awakening_PASSED", 1);
            e.Frame(1f / 60f);
            Assert.False(e.Store.IsDirty);
        }
        using var again = Open(d.Path);
        Assert.Equal(1, again.Store.GetInt("L01_Awakening_PASSED"));
    }

    [Fact]
    public void A_folder_as_the_store_is_set_aside_at_start_and_one_appearing_later_is_retried_with_a_growing_wait()
    {
        using var d = new TempDir();
        Directory.CreateDirectory(Store(d));
        using (var e = Open(d.Path))
        {
            Assert.Equal(1, e.Log.ErrorCount);
            Assert.Single(Directory.GetDirectories(d.Path, KeyValueStore.FileName + ".broken-*"));
            e.Store.SetInt("k", 1);
            e.Frame(1f / 60f);
            Assert.False(e.Store.IsDirty);

            // made a folder while the game runs: a few tries over many frames, not a write and a sync every frame
            File.Delete(Store(d));
            Directory.CreateDirectory(Store(d));
            int before = e.Store.WriteAttempts;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 2000; i++)
            {
                e.Store.SetInt("k", i + 2);
                e.Frame(1f / 60f);
            }
            int tries = e.Store.WriteAttempts - before;
            // the waits double from half a second: however long the frames took, a handful of tries
            Assert.InRange(tries, 1, 2 + (int)Math.Log2(1 + sw.Elapsed.TotalSeconds / 0.5));
            Assert.True(e.Store.IsDirty);
            Directory.Delete(Store(d));
        }
        // the exit saves without waiting
        using var again = Open(d.Path);
        Assert.Equal(2001, again.Store.GetInt("k"));
    }

    [Fact]
    public void A_store_near_the_limit_written_compactly_still_takes_the_games_own_keys()
    {
        using var d = new TempDir();
        // 770 KB of compact JSON: over the limit once indented
        var sb = new StringBuilder("{\"version\":1,\"values\":{");
        int n = 0;
        while (sb.Length < 770_000) sb.Append(n == 0 ? "" : ",").Append($"\"key{n++:D6}\":{{\"int\":{n}}}");
        sb.Append("}}");
        File.WriteAllText(Store(d), sb.ToString());
        using (var e = Open(d.Path))
        {
            Assert.Equal(0, e.Log.ErrorCount);
            e.Store.SetInt("L01_Awakening_PASSED", 1);
            e.Frame(1f / 60f);
            Assert.Equal(0, e.Log.ErrorCount);
            // filled to the brim by large values, there is still room for the small keys the game writes
            int i = 0;
            while (e.Log.ErrorCount == 0) e.Store.SetString($"filler{i++}", new string('x', 20_000));
            e.Store.SetInt("L02_Cellar_PASSED", 1);
            e.Store.SetFloat("soundVolumeSaveValue", 0.25f);
            e.Frame(1f / 60f);
            Assert.Equal(1, e.Log.ErrorCount);
        }
        Assert.InRange(new FileInfo(Store(d)).Length, 1, KeyValueStore.MaxFileBytes);
        using var again = Open(d.Path);
        Assert.Equal(0, again.Log.ErrorCount);
        Assert.Equal(1, again.Store.GetInt("L01_Awakening_PASSED"));
        Assert.Equal(1, again.Store.GetInt("L02_Cellar_PASSED"));
        Assert.Equal(n, again.Store.GetInt("key000000") + n - 1);
    }

    public static TheoryData<string, string> BadFiles() => new()
    {
        { KeyValueStore.FileName, "pipe" },
        { InputSystem.OverridesFileName, "pipe" },
        { InputSystem.OverridesFileName, "1 GB" },
        { InputSystem.OverridesFileName, "folder" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_pipe_a_huge_file_or_a_folder_in_the_data_folder_is_set_aside_with_one_error(string name, string kind)
    {
        if (OperatingSystem.IsWindows() && kind == "pipe") return;
        using var d = new TempDir();
        var path = d.File(name);
        switch (kind)
        {
            case "pipe":
                Assert.Equal(0, MakeFifo(path, 0x1B6));
                break;
            case "1 GB":
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(1L << 30); // sparse: no disk used
                break;
            default: Directory.CreateDirectory(path); break;
        }
        var start = Task.Run(() =>
        {
            using var e = Open(d.Path);
            e.Input.LoadOverrides(d.Path);
            return e.Log.ErrorCount;
        });
        Assert.Same(start, await Task.WhenAny(start, Task.Delay(20_000)));
        Assert.Equal(1, await start);
        Assert.Single(Directory.GetFileSystemEntries(d.Path, name + ".broken-*"));
        Assert.False(File.Exists(path) || Directory.Exists(path));
    }

    [Fact]
    public void A_save_syncs_the_folder_after_the_rename_and_a_failing_sync_is_reported_and_retried()
    {
        using var d = new TempDir();
        // other tests save in parallel: count and fail only this folder's syncs
        var synced = new System.Collections.Concurrent.ConcurrentQueue<string>();
        bool fail = false;
        DataFile.FolderSynced = dir =>
        {
            if (dir != d.Path) return;
            synced.Enqueue(dir);
            if (fail) throw new IOException("sync failed: input/output error");
        };
        try
        {
            using var e = Open(d.Path, out var log);
            e.Store.SetInt("a", 1);
            e.Frame(1f / 60f);
            Assert.Equal([d.Path], synced);
            fail = true;
            e.Store.SetInt("a", 2);
            e.Frame(1f / 60f);
            Assert.True(e.Store.IsDirty);
            Assert.Contains("input/output error", Assert.Single(log.Errors));
            fail = false;
            e.Store.Flush();
            Assert.False(e.Store.IsDirty);
        }
        finally { DataFile.FolderSynced = null; }
    }

    [Fact]
    public void A_save_failing_on_the_writer_thread_is_said_once_retried_later_and_leaves_a_whole_file()
    {
        using var d = new TempDir();
        // in this class: the hook is shared with the test above, which must not run at the same time
        bool fail = false;
        int failed = 0;
        DataFile.FolderSynced = dir =>
        {
            if (dir != d.Path || !fail) return;
            Interlocked.Increment(ref failed);
            throw new IOException("sync failed: input/output error");
        };
        try
        {
            var options = new EngineOptions { DataDir = d.Path, InMemoryStore = false, SaveInBackground = true };
            var log = new CaptureLogSink();
            options.LogSinks.Add(log);
            using var e = new Engine(options);
            e.Store.MinWriteInterval = TimeSpan.Zero;
            e.Store.SetInt("step", 1);
            e.Frame(1f / 60f);
            Storage.BackgroundSaveTests.FramesUntilSaved(e);

            fail = true;
            var sw = Stopwatch.StartNew();
            for (int i = 2; sw.Elapsed < TimeSpan.FromSeconds(1.2); i++)
            {
                e.Store.SetInt("step", i);
                e.Frame(1f / 60f);
                Thread.Sleep(1);
            }
            Assert.True(e.Store.IsDirty);
            // backing off from half a second: a few tries, not one a frame, and one line
            Assert.InRange(Volatile.Read(ref failed), 1, 4);
            Assert.Contains("input/output error", Assert.Single(log.Errors));
            // the file stays a whole save of one of the values set
            Assert.InRange(Storage.BackgroundSaveTests.OnDisk(d.Path, "step"), 1, int.MaxValue);
            Assert.Empty(Directory.GetFiles(d.Path, "*" + DataFile.TempSuffix));

            fail = false;
            e.Store.SetInt("step", -1);
            e.Store.Flush();
            Assert.False(e.Store.IsDirty);
            Assert.Equal(-1, Storage.BackgroundSaveTests.OnDisk(d.Path, "step"));
            Assert.Contains("Store: saved again.", log.Texts);
        }
        finally { DataFile.FolderSynced = null; }
    }
}
