/*
 * Runs animators frame by frame in a test harness and checks state changes, clip events, pose
 * blending and the errors reported for bad controllers. Enemy builds the rig with an EventProbe
 * beside the animator and insists on a clean load, while EnemyWithoutCheck leaves out the rig and
 * that check for tests that expect a load error. Tests set parameters, step the harness, then read
 * the pose or what the probe recorded. The order matters, since a parameter takes effect on a
 * later step and not in the call that sets it.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Animation;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Game.Tests.Animation;

/// <summary>Stands in for the enemy's event receivers on the animated object.</summary>
public sealed class EventProbe : Behaviour
{
    /// <summary>
    /// Holds the game time of each hit, so a test can check when the event fired as well as how
    /// often.
    /// </summary>
    public readonly List<double> Hits = new();
    public int Footsteps;
    public void DamagePlayer() => Hits.Add(Time.Time);
    public void PlayFootstepSound() => Footsteps++;
}

public class AnimatorTests
{
    /// <summary>
    /// Parameters can be addressed by hash or by name. The tests mix the two on purpose-built
    /// calls, such as setting by name and reading by hash, so both must reach the same value.
    /// </summary>
    private static readonly int Speed = Animator.StringToHash("Speed");
    private static readonly int IsAttacking = Animator.StringToHash("IsAttacking");

    private static (Animator, EventProbe) Enemy(Harness h, string controller = "enemy")
    {
        Animator? anim = null; EventProbe? probe = null;
        h.NewScene().Build(s =>
        {
            var model = s.CreateObject("Model");
            EnemyRig.Build(s, model.Transform);
            anim = model.AddComponent<Animator>();
            anim.controller = controller;
            probe = model.AddComponent<EventProbe>();
        });
        // The first step lets the animator load and bind its controller; LoadError is read only
        // after it.
        h.Step();
        Assert.Null(anim!.LoadError);
        return (anim, probe!);
    }

    /// <summary>Range of the left thigh's swing (degrees about x) over <paramref name="seconds"/>.</summary>
    private static float ThighSwing(Harness h, Animator anim, float seconds)
    {
        // Keeps the lowest and highest angle seen and returns their difference, so a thigh moving
        // between -20 and 25 degrees gives 45. Wrapping to a half turn either side of zero stops a
        // swing through zero from reading as nearly 360.
        var thigh = anim.Transform.Find("Hips/ThighL")!;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < (int)(seconds / h.FrameTime); i++)
        {
            h.Step();
            float x = GMath.Wrap180(thigh.LocalEulerAngles.X);
            lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
        }
        return hi - lo;
    }

    [Fact]
    public void Speed_zero_idles_and_speed_one_walks_with_footfalls()
    {
        using var h = new Harness();
        var (anim, probe) = Enemy(h);
        Assert.True(anim.IsInState("Locomotion"));
        anim.SetFloat(Speed, 0f);
        Assert.True(ThighSwing(h, anim, 2.4f) < 3f);
        Assert.Equal(0, probe.Footsteps);

        anim.SetFloat("Speed", 1f);
        Assert.Equal(1f, anim.GetFloat(Speed));
        // Lets the change from idling to walking pass before the count is cleared, so that the
        // measurement covers steady walking. The 2.2 s that follow hold two cycles and so four
        // footfalls, and the accepted range leaves one either way for where the window falls in
        // the cycle.
        h.RunFrames(10);
        probe.Footsteps = 0;
        Assert.True(ThighSwing(h, anim, 2.2f) > 40f);
        // two footfalls per 1.1 s cycle
        Assert.InRange(probe.Footsteps, 3, 5);
    }

    /// <summary>
    /// The long frame time makes the hit fall between two frames, so an event must fire when its
    /// time is stepped over and must still fire only once.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.3f)]
    public void Attack_fires_its_hit_once_per_play_at_its_time(float frameTime)
    {
        using var h = new Harness(frameTime: frameTime);
        var (anim, probe) = Enemy(h);
        anim.SetBool(IsAttacking, true);
        // Hits are measured from here. With 0.3 s frames the accepted window is 0.75 to 1.05 s,
        // which only the third frame, at 0.9 s, falls into.
        double start = h.Engine.Time.Time;
        h.RunSeconds(0.9);
        anim.SetBool(IsAttacking, false);
        // Leaves time for the attack to end and the state to return to Locomotion, so that the
        // second attack below is a new play with a hit of its own.
        h.RunSeconds(2.0);
        Assert.Single(probe.Hits);
        // the clip starts at the end of the frame that sees the flag; the hit is 0.45 s into it
        Assert.InRange(probe.Hits[0] - start, frameTime + 0.45 - 1e-4, 2 * frameTime + 0.45 + 1e-4);
        Assert.True(anim.IsInState("Locomotion"));

        anim.SetBool(IsAttacking, true);
        h.RunSeconds(0.9);
        Assert.Equal(2, probe.Hits.Count);
    }

    [Fact]
    public void Death_wins_over_attack_and_holds()
    {
        using var h = new Harness();
        var (anim, probe) = Enemy(h);
        anim.SetBool(IsAttacking, true);
        // Stops short of the hit, which comes 0.45 s into the attack clip, so death has to
        // interrupt the swing before any damage is dealt.
        h.RunSeconds(0.2);
        anim.SetBool("IsDead", true);
        h.RunSeconds(3);
        Assert.True(anim.IsInState("Death"));
        Assert.Empty(probe.Hits);
        // collapsed: hips near the floor
        Assert.True(anim.Transform.Find("Hips")!.LocalPosition.Y < 0.3f);
    }

    /// <summary>
    /// Well formed apart from the event's function name, which has no matching method on
    /// EventProbe. Parsing therefore succeeds, and the error appears only when the animator binds
    /// to its object.
    /// </summary>
    private const string Broken = """
        {
          "parameters": { "Go": "trigger" },
          "clips": {
            "still": { "length": 1, "loop": true },
            "swing": { "length": 1, "events": [ { "time": 0.5, "function": "DamagPlayer" } ] }
          },
          "states": [ { "name": "Still", "clip": "still" }, { "name": "Swing", "clip": "swing" } ],
          "transitions": [ { "from": "Still", "to": "Swing", "conditions": [ { "parameter": "Go", "mode": "if" } ] } ]
        }
        """;

    [Fact]
    public void A_misspelt_event_method_fails_the_load_naming_file_and_event()
    {
        using var h = new Harness();
        h.Engine.Animation.AddController("broken", AnimatorController.Parse(Broken, "animation/broken.json"));
        var (anim, probe) = EnemyWithoutCheck(h, "broken");
        Assert.NotNull(anim.LoadError);
        Assert.Contains("animation/broken.json", anim.LoadError);
        Assert.Contains("'DamagPlayer'", anim.LoadError);
        Assert.Contains("'swing'", anim.LoadError);
        Assert.Contains(h.Log.Errors, e => e.Contains("DamagPlayer", StringComparison.Ordinal));
        Assert.False(anim.IsBound);
        // Would start the swing if the controller were bound. After the failed load it must have
        // no effect and raise nothing.
        anim.SetTrigger("Go");
        h.RunFrames(120);
        Assert.Empty(probe.Hits);
    }

    /// <summary>
    /// Makes the same pair as Enemy but with no rig and no check of LoadError, so the caller can
    /// inspect a failed load.
    /// </summary>
    private static (Animator, EventProbe) EnemyWithoutCheck(Harness h, string controller)
    {
        Animator? anim = null; EventProbe? probe = null;
        h.NewScene().Build(s =>
        {
            var model = s.CreateObject("Model");
            anim = model.AddComponent<Animator>();
            anim.controller = controller;
            probe = model.AddComponent<EventProbe>();
        });
        h.Step();
        return (anim!, probe!);
    }

    [Fact]
    public void A_missing_controller_is_a_load_error_not_a_crash()
    {
        using var h = new Harness();
        var (anim, _) = EnemyWithoutCheck(h, "no_such_controller");
        Assert.Contains("no_such_controller.json", anim.LoadError);
        anim.SetFloat("Speed", 1f); // ignored quietly beyond the first report
        h.RunFrames(3);
        Assert.Null(h.Engine.FirstException);
    }

    /// <summary>
    /// Each row breaks one rule and gives a fragment of the message expected for it: an unknown
    /// clip, a condition mode that does not suit a float, an event at 2 s in a 1 s clip, key times
    /// going from 0.5 back to 0.2, an unknown source state, and a missing closing brace.
    /// </summary>
    [Theory]
    [InlineData("""{ "clips": {}, "states": [ { "name": "A", "clip": "nope" } ] }""", "$.states[0].clip")]
    [InlineData("""{ "parameters": { "S": "float" }, "clips": { "c": { "length": 1 } }, "states": [ { "name": "A", "clip": "c" } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "S", "mode": "if" } ] } ] }""", "does not apply to float")]
    [InlineData("""{ "clips": { "c": { "length": 1, "events": [ { "time": 2, "function": "F" } ] } }, "states": [ { "name": "A", "clip": "c" } ] }""", "outside the clip")]
    [InlineData("""{ "clips": { "c": { "length": 1, "curves": [ { "path": "X", "property": "rotation", "keys": [ [0.5, 0, 0, 0], [0.2, 1, 1, 1] ] } ] } }, "states": [ { "name": "A", "clip": "c" } ] }""", "backwards")]
    [InlineData("""{ "clips": { "c": { "length": 1 } }, "states": [ { "name": "A", "clip": "c" } ], "transitions": [ { "from": "B", "to": "A", "exitTime": 1 } ] }""", "no state 'B'")]
    [InlineData("""{ "clips": { "c": { "length": 1 } }, "states": [ { "name": "A", "clip": "c" } ] """, "not valid JSON")]
    public void Malformed_controllers_are_rejected_with_where_and_what(string json, string expected)
    {
        var ex = Assert.Throws<AnimationLoadException>(() => AnimatorController.Parse(json, "animation/x.json"));
        Assert.StartsWith("animation/x.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Blend_and_crossfade_poses_are_weighted_between_clips()
    {
        // Each clip holds the bone still: a at X 0, b at X 2 and c at Y 4. The pose then depends
        // on the weights alone and not on how far a clip has played.
        const string json = """
            {
              "parameters": { "S": "float", "Go": "trigger" },
              "clips": {
                "a": { "length": 1, "loop": true, "curves": [ { "path": "Bone", "property": "position", "interpolation": "linear", "keys": [ [0, 0, 0, 0], [1, 0, 0, 0] ] } ] },
                "b": { "length": 1, "loop": true, "curves": [ { "path": "Bone", "property": "position", "interpolation": "linear", "keys": [ [0, 2, 0, 0], [1, 2, 0, 0] ] } ] },
                "c": { "length": 1, "loop": true, "curves": [ { "path": "Bone", "property": "position", "interpolation": "linear", "keys": [ [0, 0, 4, 0], [1, 0, 4, 0] ] } ] }
              },
              "states": [
                { "name": "Blend", "blend": { "parameter": "S", "children": [ { "clip": "a", "threshold": 0 }, { "clip": "b", "threshold": 1 } ] } },
                { "name": "Up", "clip": "c" }
              ],
              "transitions": [ { "from": "Blend", "to": "Up", "duration": 0.5, "conditions": [ { "parameter": "Go", "mode": "if" } ] } ]
            }
            """;
        using var h = new Harness(frameTime: 0.05f);
        h.Engine.Animation.AddController("mix", AnimatorController.Parse(json, "mix"));
        Animator? anim = null; Transform? bone = null;
        h.NewScene().Build(s =>
        {
            var o = s.CreateObject("Root");
            bone = s.CreateObject("Bone", o.Transform).Transform;
            anim = o.AddComponent<Animator>();
            anim.controller = "mix";
        });
        h.Step();
        // A quarter of the way between thresholds 0 and 1 weighs a by 0.75 and b by 0.25, so X is
        // 0.75 * 0 + 0.25 * 2 = 0.5.
        anim!.SetFloat("S", 0.25f);
        h.Step();
        Assert.Equal(0.5f, bone!.LocalPosition.X, 3);
        anim.SetTrigger("Go");
        h.Step(); // the fade starts
        h.RunFrames(5); // half of 0.5 s
        // Five frames of 0.05 s make 0.25 s, so both states weigh one half: X falls from 0.5 to
        // 0.25 and Y rises to half of 4.
        Assert.True(anim.IsInTransition);
        Assert.Equal(0.25f, bone.LocalPosition.X, 2);
        Assert.Equal(2f, bone.LocalPosition.Y, 2);
        // Brings the fade to 11 frames, or 0.55 s, just past its 0.5 s length, so the new state's
        // pose stands alone.
        h.RunFrames(6);
        Assert.False(anim.IsInTransition);
        Assert.True(anim.IsInState("Up"));
        Assert.Equal(new Vector3(0, 4, 0), bone.LocalPosition);
        Assert.False(anim.GetBool("Go")); // the trigger was used up
    }
}

/// <summary>Sets a parameter in its start-up step, which may run before the animator's.</summary>
public sealed class EarlySetter : Behaviour
{
    public Animator? target;
    protected override void OnStart() => target!.SetBool("IsDead", true);
}

/// <summary>
/// Covers a parameter written from another object's OnStart, when the animator may not yet have
/// started. The value has to survive the animator's own start and still drive the state change.
/// </summary>
public class AnimatorStartupTests
{
    [Fact]
    public void Parameters_set_before_the_animator_starts_are_kept()
    {
        using var h = new Harness();
        h.NewScene().Build(s =>
        {
            // Created ahead of the model so that its start-up step can come first; target is
            // filled in below, before any frame runs.
            var first = s.CreateObject("Setter").AddComponent<EarlySetter>();
            var model = s.CreateObject("Model");
            EnemyRig.Build(s, model.Transform);
            first.target = model.AddComponent<Animator>();
            first.target.controller = "enemy";
            model.AddComponent<EventProbe>();
        });
        h.RunSeconds(1);
        var anim = h.Scene.FindFirst<Animator>()!;
        Assert.True(anim.GetBool("IsDead"));
        Assert.True(anim.IsInState("Death"));
        Assert.Empty(h.Log.Errors);
    }
}
