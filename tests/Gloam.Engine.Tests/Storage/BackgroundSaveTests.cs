/*
 * Tests the key-value store when a background writer saves it to disk while frames run. Tests set
 * values, run frames that hand the changes over, and then read the store's state or the file
 * itself. The minimum write interval steers them: zero lets each change go out, and an hour holds
 * back all but the first unless something forces a save. A dirty store still has changes that have
 * not been saved.
 */
using System.Text.Json;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Storage;

public class BackgroundSaveTests
{
    internal static Engine OpenBackground(string dir, TimeSpan interval)
    {
        var e = new Engine(new EngineOptions { DataDir = dir, InMemoryStore = false, SaveInBackground = true });
        // The interval is set right after construction, before a caller can change a value, so it
        // already governs the first write. The caller must dispose the engine.
        e.Store.MinWriteInterval = interval;
        return e;
    }

    /// <summary>The int saved under <paramref name="key"/> as the file on disk holds it now (the engine holding the folder still runs).</summary>
    internal static int OnDisk(string dir, string key)
    {
        // Reads the raw file, where an entry has the form values, key, int. A key that is missing
        // or of another type throws and fails the test.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, KeyValueStore.FileName)));
        return doc.RootElement.GetProperty("values").GetProperty(key).GetProperty("int").GetInt32();
    }

    /// <summary>Runs frames until the writer has saved everything (it has a few seconds on a busy machine).</summary>
    internal static void FramesUntilSaved(Engine e)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Frames keep running while it waits, and the sleep leaves the writer time to work. After
        // 20 seconds the loop gives up and the assertion below reports it.
        while (e.Store.IsDirty && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
            e.Frame(1f / 60f);
        }
        Assert.False(e.Store.IsDirty);
    }

    [Fact]
    public void A_burst_of_changes_is_written_once_on_the_way_and_the_newest_values_on_dispose()
    {
        using var d = new TempDir();
        // Declared outside the using block so that the write count can still be read after
        // Dispose.
        var e = OpenBackground(d.Path, TimeSpan.FromHours(1));
        using (e)
        {
            for (int i = 0; i <= 500; i++)
            {
                e.Store.SetInt("step", i);
                e.Store.SetFloat("soundVolumeSaveValue", i / 500f);
                e.Frame(1f / 60f);
            }
            // the first change goes out at once; the rest wait for the interval
            Assert.Equal(1, e.Store.WriteAttempts);
            Assert.True(e.Store.IsDirty);
        }
        // One write during the 501 frames and one from Dispose make two. The last pass stored 500
        // and 500 / 500f = 1, the values read back below.
        Assert.Equal(2, e.Store.WriteAttempts);
        Assert.Empty(Directory.GetFiles(d.Path, "*" + DataFile.TempSuffix));
        using var again = new Engine(new EngineOptions { DataDir = d.Path, InMemoryStore = false });
        Assert.Equal(0, again.Log.ErrorCount);
        Assert.Equal(500, again.Store.GetInt("step"));
        Assert.Equal(1f, again.Store.GetFloat("soundVolumeSaveValue"));
    }

    [Fact]
    public void A_change_handed_to_the_writer_allocates_nothing_on_the_frame_once_the_keys_are_known()
    {
        using var d = new TempDir();
        using var e = OpenBackground(d.Path, TimeSpan.Zero);
        e.Store.SetInt("step", 0);
        // The first save must be complete before measuring, since a new key may allocate.
        FramesUntilSaved(e);
        for (int i = 1; i <= 3; i++)
        {
            e.Store.SetInt("step", i);
            // The counter covers the current thread only, so allocations by the writer are not
            // included. SetInt runs before the reading and is left out as well.
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Store.FlushIfDirty();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Waits for the writer, so that the next pass does not start with a save still under
            // way.
            FramesUntilSaved(e);
        }
        Assert.Equal(3, OnDisk(d.Path, "step"));
    }

    [Fact]
    public void The_writer_saves_the_newest_values_without_a_flush()
    {
        using var d = new TempDir();
        using var e = OpenBackground(d.Path, TimeSpan.Zero);
        for (int i = 1; i <= 20; i++) e.Store.SetInt("step", i);
        e.Frame(1f / 60f);
        FramesUntilSaved(e);
        Assert.Equal(20, OnDisk(d.Path, "step"));
        // nothing changed: no more writes
        int writes = e.Store.WriteAttempts;
        for (int i = 0; i < 50; i++) e.Frame(1f / 60f);
        Assert.Equal(writes, e.Store.WriteAttempts);
    }

    public static TheoryData<string> Handoffs => new() { "focus lost", "scene changed" };

    [Theory]
    [MemberData(nameof(Handoffs))]
    public void A_handoff_saves_and_waits_for_the_newest_values(string handoff)
    {
        using var d = new TempDir();
        // The first value uses up the immediate write and the second is held back for an hour.
        // Only the handoff can then explain a clean store.
        using var e = OpenBackground(d.Path, TimeSpan.FromHours(1));
        e.Scenes.CreateScene("First");
        e.Store.SetInt("step", 1);
        e.Frame(1f / 60f);
        e.Store.SetInt("step", 2);
        e.Frame(1f / 60f);
        Assert.True(e.Store.IsDirty);
        if (handoff == "focus lost") ((NullWindow)e.Window).IsFocused = false;
        else e.Scenes.CreateScene("Next");
        e.Frame(1f / 60f);
        // A single frame has passed and nothing polls here, so that frame itself must have waited
        // for the write to finish.
        Assert.False(e.Store.IsDirty);
        Assert.Equal(2, OnDisk(d.Path, "step"));
    }
}
