/*
 * Benchmarks one animation step for 20 enemies that share a controller. Setup builds the rigs and
 * steps the engine once, and the benchmark then calls the animation system directly, so the rest
 * of the frame isn't measured. An event sink on each enemy takes the clips' events.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gloam.Engine;
using Gloam.Engine.Animation;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Bench.Animation;

/// <summary>Receives the enemy clips' events so the benchmark pays for them like the game does.</summary>
public sealed class BenchEventSink : Behaviour
{
    public int Calls;
    public void DamagePlayer() => Calls++;
    public void PlayFootstepSound() => Calls++;
}

[MemoryDiagnoser]
public class EnemyAnimationBenchmark
{
    private Harness _h = null!;
    private readonly List<Animator> _animators = new();
    private static readonly int Speed = Animator.StringToHash("Speed");
    private static readonly int Attacking = Animator.StringToHash("IsAttacking");
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _h = new Harness();
        _h.NewScene().Build(s =>
        {
            for (int i = 0; i < 20; i++)
            {
                var o = s.CreateObject("Enemy" + i);
                o.Transform.Position = new Vector3(i * 2f, 0, 0);
                EnemyRig.Build(s, o.Transform);
                var a = o.AddComponent<Animator>();
                a.controller = "enemy";
                o.AddComponent<BenchEventSink>();
                _animators.Add(a);
            }
        });
        // The load error is read only after this step, and a failure stops the run instead of
        // timing animators without a controller.
        _h.Step();
        if (_animators[0].LoadError != null) throw new InvalidOperationException(_animators[0].LoadError);
        // Speeds run 0, 0.25, 0.5, 0.75, 1 and repeat, so the enemies blend differently.
        for (int i = 0; i < _animators.Count; i++) _animators[i].SetFloat(Speed, (i % 5) * 0.25f);
    }

    [GlobalCleanup]
    public void Cleanup() => _h.Dispose();

    [Benchmark(Description = "20 enemies: animation step (blends, fades, events)")]
    public void Step()
    {
        // every few frames someone starts or ends an attack, so fades are part of the mix
        int k = _frame++ % 20;
        // One enemy is set per step, and its flag flips every 20 steps. `_frame` has already
        // advanced here: steps 0 to 18 set true, step 19 sets false for enemy 19.
        _animators[k].SetBool(Attacking, (_frame / 20) % 2 == 0);
        _h.Engine.Animation.StepAll(1f / 60f);
    }
}
