/*
 * Measures two gameplay components, an interaction controller and a rope, through one of their own
 * callbacks instead of a whole engine frame. Each benchmark class builds a small scene in a
 * Harness and runs three frames, then binds the callback to a delegate with FrameHook.Of. The
 * benchmark methods change at most one input, such as the camera rotation or an anchor position,
 * and invoke that delegate. The harness lives from setup to cleanup, and the scene keeps its state
 * between invocations.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Bench.Interaction;

/// <summary>
/// The reflection lookup happens once, in setup, so the measured call is only a delegate
/// invocation. The named method must take no arguments and return nothing, otherwise creating the
/// delegate throws.
/// </summary>
internal static class FrameHook
{
    /// <summary>A behaviour's own per-frame or per-step callback, called without the rest of the engine frame.</summary>
    public static Action Of(Behaviour b, string name)
        => b.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.CreateDelegate<Action>(b);
}

[MemoryDiagnoser]
public class InteractionControllerBenchmark
{
    private Harness _h = null!;
    private Transform _camera = null!;
    private Action _frame = null!;
    private int _signals;
    private bool _flip;
    /// <summary>
    /// At distance 3 a yaw of 10 degrees moves the line of sight sideways by 3 * tan(10) = 0.53,
    /// close to the 0.55 offset of the two interactables.
    /// </summary>
    private static readonly Quaternion AtA = GMath.Euler(0, -10, 0), AtB = GMath.Euler(0, 10, 0);

    [GlobalSetup]
    public void Setup()
    {
        _h = new Harness();
        var input = new ActionDriver(_h.Engine.Input);
        InteractionController controller = null!;
        _h.Build(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 1.6f, 0);
            cam.AddComponent<Camera>();
            _camera = cam.Transform;
            controller = s.CreateObject("Player").AddComponent<InteractionController>();
            controller.interactAction = "Player/Interact";
            var hud = s.CreateObject("HUD");
            hud.AddComponent<UI_Interact>().interactUIObject = s.CreateObject("Prompt", hud.Transform);
            // a room's worth of static clutter around two interactables side by side
            for (int i = 0; i < 40; i++)
            {
                var o = s.CreateObject("Clutter" + i);
                // Eight columns and five rows: i = 10 gives x = -10 + 2 * 3 = -4 and z = 4 + 1 * 3
                // = 7. The centres start at z = 4, beyond the interactables at z = 3.
                o.Transform.Position = new Vector3(-10 + i % 8 * 3, 0.5f, 4 + i / 8 * 3);
                o.AddComponent<BoxCollider>();
            }
            foreach (var (name, x) in new[] { ("A", -0.55f), ("B", 0.55f) })
            {
                var o = s.CreateObject(name);
                o.Transform.Position = new Vector3(x, 1.6f, 3);
                o.AddComponent<BoxCollider>();
                var it = o.AddComponent<Interactable>();
                it.OnHolding.AddListener(() => _signals++);
                it.OnStopHolding.AddListener(() => _signals++);
            }
        });
        input.Hold("Player/Interact");
        _h.RunFrames(3);
        _frame = FrameHook.Of(controller, "OnFrame");
    }

    [GlobalCleanup]
    public void Cleanup() => _h.Dispose();

    [Benchmark(Description = "interaction frame, held, hover changing every frame")]
    public void HoverChangeWhileHolding()
    {
        // Flipping first means each invocation looks at the other object than the one before.
        _flip = !_flip;
        _camera.Rotation = _flip ? AtA : AtB;
        _frame();
    }

    [Benchmark(Description = "interaction frame, held on one object")]
    public void HoldOnOne()
    {
        // Written even though the value stays the same, so both benchmarks pay for a rotation
        // write and differ in the hover change.
        _camera.Rotation = AtA;
        _frame();
    }
}

[MemoryDiagnoser]
public class RopeBenchmark
{
    private Harness _h = null!;
    private Action _step = null!, _draw = null!;
    private Transform _end = null!;
    /// <summary>
    /// Phase of the anchor swing: x stays between 1.5 and 2.5, and one full swing takes about 126
    /// steps.
    /// </summary>
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _h = new Harness();
        RopeManager rope = null!;
        _h.Build(s =>
        {
            var top = s.CreateObject("Top");
            top.Transform.Position = new Vector3(0, 10, 0);
            var bottom = s.CreateObject("Bottom");
            bottom.Transform.Position = new Vector3(2, 3, 0);
            _end = bottom.Transform;
            var o = s.CreateObject("Rope");
            o.AddComponent<LineStrip>();
            rope = o.AddComponent<RopeManager>();
            rope.StartPoint = top;
            rope.EndPoint = bottom;
        });
        _h.RunFrames(3);
        _step = FrameHook.Of(rope, "OnPhysicsStep");
        _draw = FrameHook.Of(rope, "OnFrame");
    }

    [GlobalCleanup]
    public void Cleanup() => _h.Dispose();

    [Benchmark(Description = "rope of 35 points: one physics step (integration + 50 constraint passes)")]
    public void Step()
    {
        // the lower anchor swings so the constraints always have work to do
        _end.Position = new Vector3(2 + 0.5f * MathF.Sin(_n++ * 0.05f), 3, 0);
        _step();
    }

    /// <summary>
    /// No physics step runs between calls, so the same rope shape is drawn repeatedly.
    /// </summary>
    [Benchmark(Description = "rope of 35 points: drawing")]
    public void Draw() => _draw();
}
