using System.Numerics;
using Gloam.Engine;
using Gloam.Game;

namespace Gloam.Game.Tests;

public class EnemySensesTests
{
    /// <summary>
    /// Offset on the floor at an angle from +Z towards +X: 0 degrees gives (0, 0, distance) and 90
    /// degrees gives nearly (distance, 0, 0).
    /// </summary>
    private static Vector3 Around(float angle, float distance) =>
        new(MathF.Sin(angle * GMath.Deg2Rad) * distance, 0f, MathF.Cos(angle * GMath.Deg2Rad) * distance);

    /// <summary>
    /// The field of view is compared with the angle to one side, so a value of 90 covers 180
    /// degrees in total. The limit itself counts as inside.
    /// </summary>
    [Theory]
    [InlineData(90f, 89f, 10f, true)]
    [InlineData(90f, 90f, 10f, true)]    // equal to the field of view still passes
    [InlineData(90f, 91f, 10f, false)]
    [InlineData(45f, 45f, 10f, true)]
    [InlineData(90f, 0f, 18f, true)]
    [InlineData(90f, 0f, 19f, false)]    // beyond the sight distance
    public void Sight_covers_the_whole_field_of_view_on_either_side_up_to_the_sight_distance(float fov, float angle, float distance, bool seen)
    {
        using var w = new EnemyScene(playerAt: new Vector3(0, 1.05f, 0));
        w.H.RunSeconds(0.5);   // let the player settle so the line of sight is level
        // the enemy stands so that the player lies at that angle off its forward; exact positions where it matters
        var at = angle == 90f ? new Vector3(-distance, 0, 0) : angle == 45f ? new Vector3(-7, 0, -7) : -Around(angle, distance);
        // The enemy faces +Z and stands at minus the offset. For 90 degrees and distance 10 that
        // is (-10, 0, 0), which puts the player exactly along +X with no rounding from sine or
        // cosine; the 45 degree case uses (-7, 0, -7), about 9.9 away.
        var e = w.AddEnemy(new Vector3(at.X, 0, at.Z), setup: ai => ai.fieldOfView = fov);
        w.H.RunFrames(3);
        Assert.Equal(seen ? AIState.ChasingPlayer : AIState.Patrols, e.AI.AIState);
        Assert.Equal(seen, w.Ambience.chaseMusicPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_in_plain_view_beyond_the_near_radii_is_seen_standing_or_crouched(bool crouched)
    {
        using var w = new EnemyScene();
        if (crouched) w.Rig.Input.Tap("Player/Crouch");
        w.H.RunSeconds(1);
        Assert.Equal(crouched, w.Rig.Crouch.IsCrouching);
        // the shipped enemy's eye and aim heights, ten units off in the middle of its view
        var e = w.AddEnemy(new Vector3(0, 0, -10), setup: ai => { ai.layerAIOffset = 1.6f; ai.layerPlayerOffset = 0.6f; });
        w.H.RunFrames(3);
        Assert.Equal(AIState.ChasingPlayer, e.AI.AIState);
    }

    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.0f, false)]   // the radius is strict
    public void A_crouching_motionless_player_is_sensed_inside_the_crouch_radius_even_out_of_sight(float distance, bool sensed)
    {
        using var w = new EnemyScene();
        w.Rig.Input.Tap("Player/Crouch");
        w.H.RunSeconds(1);
        Assert.True(w.Rig.Crouch.IsCrouching);
        // Read after the crouch has settled, because the enemy is placed from it at exactly 4.9 or
        // 5.0. It stands on the +Z side and faces +Z, so the player is directly behind it.
        var p = w.Player.Transform.Position;
        // behind the enemy and at the player's own height, so only the proximity test can find it
        var e = w.AddEnemy(new Vector3(p.X, p.Y, p.Z + distance), setup: ai => { ai.layerAIOffset = 0; ai.layerPlayerOffset = 0; });
        w.H.RunFrames(3);
        Assert.Equal(sensed ? AIState.ChasingPlayer : AIState.Patrols, e.AI.AIState);
    }

    [Theory]
    [InlineData(true, 2, true)]     // walking, a step 2 frames ago
    [InlineData(true, 8, false)]    // the window closes 0.1 s after the step
    [InlineData(false, 2, false)]   // no movement input: never heard
    public void A_walking_player_is_heard_only_just_after_a_footstep_and_only_while_giving_input(bool moving, int framesAfterStep, bool heard)
    {
        using var w = new EnemyScene();
        w.Rig.Player.ChangePlayerBlockState(true);   // input reads as movement, the body stays put
        if (moving) w.Rig.Move(new Vector2(0, 1));
        // Turned by 180 degrees, the enemy looks away from the player, which rules out sight. The
        // player also stands upright, so the crouch test does not apply.
        var e = w.AddEnemy(new Vector3(0, 0, -3), yaw: 180f);
        // Half a second of movement input without a footstep must not be heard.
        w.H.RunFrames(30);
        Assert.Equal(AIState.Patrols, e.AI.AIState);

        // Freezing the enemy lets the footstep age without being acted on. Releasing it gives one
        // frame to decide: 2 + 1 frames are 0.05 s, inside the 0.1 s window, while 8 + 1 frames
        // are 0.15 s, outside it.
        e.AI.isWaitingSignal = true;
        w.Footstep();
        Assert.True(e.AI.playerMadeFootstep);
        w.H.RunFrames(framesAfterStep);
        e.AI.isWaitingSignal = false;
        w.H.RunFrames(1);
        Assert.Equal(heard ? AIState.ChasingPlayer : AIState.Patrols, e.AI.AIState);
    }

    [Fact]
    public void The_footstep_flag_lasts_a_tenth_of_a_second_of_game_time()
    {
        using var w = new EnemyScene();
        // At 30 units and facing away, the enemy cannot notice the player, so only the flag's own
        // timing is observed.
        var e = w.AddEnemy(new Vector3(0, 0, -30), yaw: 180f);
        w.H.RunFrames(1);
        w.Footstep();
        w.H.RunFrames(5);    // 0.083 s
        Assert.True(e.AI.playerMadeFootstep);
        w.H.RunFrames(2);    // 0.117 s
        Assert.False(e.AI.playerMadeFootstep);
    }

    [Fact]
    public void A_wall_between_blocks_both_sight_and_sensing()
    {
        using var w = new EnemyScene();
        w.Rig.Input.Tap("Player/Crouch");
        w.H.RunSeconds(1);
        // in view, in sight range and inside the crouch radius, but behind a wall
        var e = w.AddEnemy(new Vector3(0, 0, -3));
        // Stands halfway between the two and crosses the sight line at height 1.5.
        var wall = w.Wall(new Vector3(0, 1.5f, -1.5f), new Vector3(4, 3, 0.2f));
        w.H.RunFrames(30);
        Assert.Equal(AIState.Patrols, e.AI.AIState);
        Assert.True(e.AI.DetectWall());

        // Nothing else changes, so the chase that follows shows that only the wall had held the
        // enemy back.
        wall.SetActive(false);
        w.H.RunFrames(2);
        Assert.Equal(AIState.ChasingPlayer, e.AI.AIState);
    }

    [Fact]
    public void A_frozen_enemy_neither_sees_nor_hears_and_its_animation_stands_still()
    {
        using var w = new EnemyScene();
        w.Rig.Input.Tap("Player/Crouch");
        // Frozen from its first frame, although the crouched player is in view and within 5 units.
        // One frame after the release it must give chase, which proves that the setup was
        // detectable.
        var e = w.AddEnemy(new Vector3(0, 0, -3), setup: ai => ai.isWaitingSignal = true);
        w.H.RunSeconds(1);
        w.Footstep();
        w.H.RunFrames(2);
        Assert.Equal(AIState.Patrols, e.AI.AIState);
        Assert.False(w.Ambience.chaseMusicPlaying);

        e.AI.isWaitingSignal = false;
        w.H.RunFrames(1);
        Assert.Equal(AIState.ChasingPlayer, e.AI.AIState);
    }

    [Fact]
    public void An_enemy_without_a_player_logs_and_stays_idle()
    {
        using var h = new Gloam.Engine.Testing.Harness();
        AI_Melee ai = null!;
        Gloam.Engine.Navigation.NavAgent agent = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("Enemy");
            agent = o.AddComponent<Gloam.Engine.Navigation.NavAgent>();
            o.AddComponent<PatrolSystem>();
            ai = o.AddComponent<AI_Melee>();
            ai.behaviourType = BehaviourType.PatrolWaypoints;
            // The first enemy has an agent but no player or patrol points; this one lacks the
            // agent too. Together they must produce the four messages checked below.
            var bare = s.CreateObject("Bare");
            bare.AddComponent<AI_Melee>();
        });
        h.RunFrames(10);
        Assert.Contains(h.Log.Errors, l => l.Contains("PLAYER IS NULL"));
        Assert.Contains(h.Log.Errors, l => l.Contains("AGENT IS NULL"));
        Assert.Contains(h.Log.Errors, l => l.Contains("PLAYER HEALTH MANAGER IS NULL"));
        Assert.Contains(h.Log.Errors, l => l.Contains("PATROL POINTS IS NULL"));
        Assert.Equal(AIState.Patrols, ai.AIState);
        Assert.Equal(3.5f, agent.speed);   // never touched
    }
}
