using System.Diagnostics;
using System.Globalization;
using Gloam.Engine.Raylib;

namespace Gloam;

/// <summary>
/// What --stats prints: for each scene shown, when its first frame was on screen (seconds since the process
/// started), its frame rate after a short warm-up, where the frame went (the engine's frame with the draw
/// submission, and the present, where a software GPU finishes drawing) and the renderer's counts.
/// </summary>
internal sealed class FrameFigures(RaylibRenderer renderer, IReadOnlyList<Gloam.Game.Routes.RoutePlayer> routes)
{
    private const int Warmup = 30;
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
    private string? _scene;
    private int _frames;
    private TimeSpan _cpuFirst;
    private long _first, _last, _engine, _present, _render;
    private int _maxCalls, _maxTriangles;
    private double _scaleSum;
    private float _scaleMin = 1f;
    private Gloam.Engine.Rendering.RenderStats _lastStats;
    // the frame loop's thread, renderer included, less the frames that load a scene and the route players'
    // own messages; loading and sound making on workers are not the frame's
    private long _alloc, _allocPrev, _routePrev;
    private int _gen0, _gen0Prev;
    private Gloam.Engine.AllocationProbe? _probe;

    public void Frame(Gloam.Engine.Engine engine, string? drawn, long begin, long beforePresent, long end)
    {
        var name = drawn ?? "(none)";
        if (name != _scene)
        {
            Finish();
            _scene = name;
            _frames = 0;
            _engine = _present = _render = 0;
            _maxCalls = _maxTriangles = 0;
            _scaleSum = 0; _scaleMin = 1f;
            Console.WriteLine(string.Format(Ci, "stats: first frame of {0} drawn {1:F3} s after the process started",
                name, (DateTime.Now - _processStart).TotalSeconds));
        }
        _frames++;
        if (_frames == Warmup)
        {
            _first = end;
            using var p = Process.GetCurrentProcess();
            _cpuFirst = p.TotalProcessorTime;
            _alloc = 0;
            _gen0 = 0;
            _gen0Prev = GC.CollectionCount(0);
            _routePrev = RouteBytes();
            _allocPrev = GC.GetAllocatedBytesForCurrentThread();
        }
        var probe = engine.AllocationProbe;
        if (_frames <= Warmup) { probe?.DropFrame(); return; }
        long allocNow = GC.GetAllocatedBytesForCurrentThread(), routeNow = RouteBytes();
        int gen0Now = GC.CollectionCount(0);
        if (engine.Scenes.ActiveScene?.Name == drawn)
        {
            _alloc += allocNow - _allocPrev - (routeNow - _routePrev);
            _gen0 += gen0Now - _gen0Prev;
            probe?.KeepFrame();
            _probe = probe;
        }
        else probe?.DropFrame();
        _allocPrev = allocNow;
        _routePrev = routeNow;
        _gen0Prev = gen0Now;
        _last = end;
        _engine += beforePresent - begin;
        _present += end - beforePresent;
        _render += engine.LastFrame.Render;
        _lastStats = renderer.Stats;
        _scaleSum += renderer.RenderScale;
        _scaleMin = Math.Min(_scaleMin, renderer.RenderScale);
        _maxCalls = Math.Max(_maxCalls, _lastStats.DrawCalls);
        _maxTriangles = Math.Max(_maxTriangles, _lastStats.Triangles);
    }

    private long RouteBytes()
    {
        long b = 0;
        for (int i = 0; i < routes.Count; i++) b += routes[i].OwnBytes;
        return b;
    }

    public void Finish()
    {
        if (_scene == null) return;
        int n = _frames - Warmup;
        if (n <= 0) { Console.WriteLine($"stats: {_scene}: {_frames} frames, too few to time"); return; }
        double ms = 1000.0 / Stopwatch.Frequency;
        double wall = (_last - _first) * ms;
        var s = _lastStats;
        // all threads, the software GPU's included: steadier than the frame rate on a busy machine
        double cpu;
        using (var p = Process.GetCurrentProcess()) cpu = (p.TotalProcessorTime - _cpuFirst).TotalMilliseconds / n;
        long bytes = _alloc;
        int gen0 = _gen0;
        Console.WriteLine(string.Format(Ci,
            "stats: {0}: {1} frames timed, {2:F1} fps; per frame {3:F2} ms in the engine (of it {4:F2} ms drawing), {5:F2} ms presenting, {13:F1} ms of processor time; "
            + "draw calls {6} (max {7}), triangles {8} (max {9}), static batches {10}, objects {11}, merged moving groups {14}, lights {12}; render scale mean {15:F2} (lowest {16:F2}), at the end {17:F2}",
            _scene, n, n * 1000.0 / wall, _engine * ms / n, _render * ms / n, _present * ms / n,
            s.DrawCalls, _maxCalls, s.Triangles, _maxTriangles, s.StaticBatches, s.VisibleRenderers, s.Lights, cpu, s.MovingGroups, _scaleSum / n, _scaleMin, renderer.RenderScale));
        using (var p = Process.GetCurrentProcess())
        {
            var gc = GC.GetGCMemoryInfo();
            Console.WriteLine(string.Format(Ci, "stats: {0}: managed heap {1:F1} MB (committed {2:F1} MB), resident {3:F0} MB, peak resident {4:F0} MB; "
                + "the frame loop allocated {5} B in the timed frames ({6:F1} B/frame), gen-0 collections {7}",
                _scene, GC.GetTotalMemory(false) / 1048576.0, gc.TotalCommittedBytes / 1048576.0, p.WorkingSet64 / 1048576.0, p.PeakWorkingSet64 / 1048576.0,
                bytes, (double)bytes / n, gen0));
            // where the managed heap was at the last collection: long sounds and level meshes sit in the large-object heap
            var g = gc.GenerationInfo;
            Console.WriteLine(string.Format(Ci, "stats: {0}: managed heap at the last collection (#{1}, gen {2}) {3:F1} MB live: gen0 {4:F1}, gen1 {5:F1}, gen2 {6:F1}, large objects {7:F1}, pinned {8:F1} MB; fragmented {9:F1} MB",
                _scene, gc.Index, gc.Generation, gc.HeapSizeBytes / 1048576.0, g[0].SizeAfterBytes / 1048576.0, g[1].SizeAfterBytes / 1048576.0,
                g[2].SizeAfterBytes / 1048576.0, g[3].SizeAfterBytes / 1048576.0, g[4].SizeAfterBytes / 1048576.0, gc.FragmentedBytes / 1048576.0));
        }
        if (_probe != null)
        {
            // the route players' own messages are counted under the hook that runs them
            int shown = 0;
            foreach (var (source, b, frames) in _probe.Totals())
            {
                if (shown++ == 8) break;
                Console.WriteLine(string.Format(Ci, "stats: {0}: allocated in {1}: {2} B in {3} frames", _scene, source, b, frames));
            }
            _probe.Clear();
            _probe = null;
        }
        _scene = null;
    }
}
