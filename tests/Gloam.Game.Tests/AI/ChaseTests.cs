/*
 * Checks how an enemy's chase starts, goes on and ends, and what attacks and damage do to it. Each
 * test sets up an EnemyScene, adds enemies and walls, runs frames and then reads the AI state,
 * agent speed, player health and music emitters. Time limits are tested from both sides, with 60
 * frames to the second. Where a test forces a state or deals damage, the new enemy first gets a
 * frame to start up. Tests in which the enemy has to walk ask for navigation.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Game;

namespace Gloam.Game.Tests;

public class ChaseTests
{
    private const int FramesPerSecond = 60;

    [Fact]
    public void A_chase_ends_only_after_five_continuous_seconds_of_blocked_line_of_sight()
    {
        using var w = new EnemyScene();
        var e = w.AddEnemy(new Vector3(0, 0, -10));
        var wall = w.Wall(new Vector3(0, 1.5f, -5), new Vector3(6, 3, 0.2f));
        w.H.RunFrames(1);
        // The chase is forced because the wall keeps the enemy from seeing the player by itself.
        e.AI.ChangeAIState(AIState.ChasingPlayer);
        Assert.True(w.Ambience.chaseMusicPlaying);

        w.H.RunFrames(294);   // 4.9 s blocked
        Assert.Equal(AIState.ChasingPlayer, e.AI.AIState);
        wall.SetActive(false);
        w.H.RunFrames(1);     // one clear frame starts the count over
        wall.SetActive(true);
        // The line has now been blocked for 9.8 s in all, but never for five in a row, so the
        // chase must still be on.
        w.H.RunFrames(294);
        Assert.Equal(AIState.ChasingPlayer, e.AI.AIState);
        Assert.True(w.Ambience.chaseMusicPlaying);

        // 294 + 12 = 306 frames is 5.1 s without a break, just over the limit.
        w.H.RunFrames(12);
        Assert.Equal(AIState.Patrols, e.AI.AIState);
        // The enemy gives up its own sound flag along with the state, so a later chase can ask for
        // the music again.
        Assert.False(e.AI.isPlayedSounds);
        Assert.False(w.Ambience.chaseMusicPlaying);
        Assert.False(w.Ambience.chaseMusicEmitter!.IsPlaying);
        Assert.True(w.Ambience.stopChaseEmitter!.IsPlaying);
    }

    [Fact]
    public void A_chase_with_a_clear_line_never_ends_even_with_the_player_far_behind()
    {
        using var w = new EnemyScene();
        var e = w.AddEnemy(new Vector3(0, 0, 15), yaw: 0f);   // facing away, well beyond the radii
        w.H.RunFrames(1);
        e.AI.ChangeAIState(AIState.ChasingPlayer);
        // More than twice the five-second limit, with no wall to start the count.
        w.H.RunSeconds(12);
        Assert.Equal(AIState.ChasingPlayer, e.AI.AIState);
    }

    [Fact]
    public void Two_enemies_share_one_chase_track_that_stops_only_when_the_last_gives_up()
    {
        using var w = new EnemyScene();
        var a = w.AddEnemy(new Vector3(-3, 0, -10));
        var b = w.AddEnemy(new Vector3(3, 0, -10));
        // Twelve units wide, so it hides the player from both enemies at x -3 and 3.
        w.Wall(new Vector3(0, 1.5f, -5), new Vector3(12, 3, 0.2f));
        var detect = w.Ambience.detectPlayerEmitter!;
        var chase = w.Ambience.chaseMusicEmitter!;
        var stop = w.Ambience.stopChaseEmitter!;
        w.H.RunFrames(1);

        a.AI.ChangeAIState(AIState.ChasingPlayer);
        Assert.True(detect.IsPlaying && chase.IsPlaying);
        // Stopped by hand so that a second start would show: if the other enemy set the sound off
        // again, it would be playing.
        detect.Stop();
        w.H.RunSeconds(2);
        b.AI.ChangeAIState(AIState.ChasingPlayer);
        Assert.False(detect.IsPlaying);   // the second chaser changes nothing
        // The second enemy still marks its own request, and that keeps the track alive once the
        // first one stops.
        Assert.True(b.AI.isPlayedSounds);

        // The first enemy has been blocked for 5.2 s by now and the second for only 3.2 s.
        w.H.RunSeconds(3.2);   // the first gives up
        Assert.Equal(AIState.Patrols, a.AI.AIState);
        Assert.Equal(AIState.ChasingPlayer, b.AI.AIState);
        Assert.True(chase.IsPlaying);
        Assert.False(stop.IsPlaying);

        // This brings the second enemy to 5.2 s as well, and with no chaser left the track gives
        // way to the stop sound.
        w.H.RunSeconds(2);     // and then the second
        Assert.Equal(AIState.Patrols, b.AI.AIState);
        Assert.False(chase.IsPlaying);
        Assert.True(stop.IsPlaying);
        Assert.False(w.Ambience.chaseMusicPlaying);
    }

    [Fact]
    public void A_player_exactly_at_attack_distance_is_attacked_and_the_enemy_stands_on_every_close_frame()
    {
        using var w = new EnemyScene();
        w.H.RunSeconds(0.5);
        var p = w.Player.Transform.Position;
        // Waiting for a signal holds the enemy back until its reach has been measured and set.
        // Zero damage keeps the player unhurt during the two seconds of attacks that follow.
        var e = w.AddEnemy(new Vector3(p.X, 0, p.Z - 1.7f), setup: ai => { ai.damage = 0; ai.isWaitingSignal = true; });
        w.H.RunFrames(1);
        // the distance counts height too: make the reach exactly the distance there is
        e.AI.attackDistance = Vector3.Distance(e.Object.Transform.Position, w.Player.Transform.Position);
        e.AI.isWaitingSignal = false;
        w.H.RunFrames(1);
        Assert.Equal(AIState.ChasingPlayer, e.AI.AIState);
        Assert.True(e.IsAttacking);
        for (int i = 0; i < 120; i++)   // through the cool-down and into the next attack
        {
            w.H.Step();
            // Checked in every frame, because a single frame of speed between two attacks would
            // push the enemy into the player.
            Assert.Equal(0f, e.Agent.speed);
        }
    }

    [Theory]
    [InlineData(false, 95, true)]
    [InlineData(true, 100, false)]   // a wall at the hit moment: a miss, and the attack flag drops
    public void The_hit_moment_catches_a_player_who_stepped_out_of_reach_unless_a_wall_is_between(bool wall, int hp, bool caught)
    {
        using var w = new EnemyScene();
        // 1.2 units is inside the reach, so the attack starts by itself within two frames.
        var e = w.AddEnemy(new Vector3(0, 0, -1.2f));
        w.H.RunFrames(2);
        Assert.True(e.IsAttacking);
        // the player steps away before the animation's hit moment
        w.Player.Transform.Position += new Vector3(0, 0, 3);
        // The wall stands at z 0.9, between the enemy at -1.2 and the player's new place near 3.
        if (wall) w.Wall(new Vector3(0, 1.5f, 0.9f), new Vector3(4, 3, 0.2f));
        // A catch can end the wait early, but a miss is proved only by running all 120 frames.
        if (caught) w.H.RunUntil(() => e.AI.PlayerIsCatched, 120);
        else w.H.RunFrames(120);
        Assert.Equal(hp, w.Health.playerHp);
        Assert.Equal(caught, e.AI.PlayerIsCatched);
        if (!caught) Assert.False(e.IsAttacking);
    }

    [Fact]
    public void A_wounding_catch_ends_the_enemy_and_silences_the_music_half_a_second_later()
    {
        using var w = new EnemyScene();
        // The sideways offset means the enemy isn't already facing the player and has to turn.
        var e = w.AddEnemy(new Vector3(0.5f, 0, -1.2f));
        w.H.RunFrames(1);
        Assert.True(w.Ambience.chaseMusicEmitter!.IsPlaying);
        w.H.RunUntil(() => e.AI.PlayerIsCatched, 120);
        Assert.Equal(95, w.Health.playerHp);
        Assert.True(w.Player.Enabled);
        Assert.False(e.AI.characterSounds!.ActiveSelf);
        Assert.True(e.Scream.IsPlaying);
        // turned to face the player
        var toPlayer = Vector3.Normalize((w.Player.Transform.Position - e.Object.Transform.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(e.Object.Transform.Forward, toPlayer) > 0.999f);
        var at = e.Object.Transform.Position;

        // The two waits add up to 0.45 s and then 0.55 s, one on each side of the half-second
        // delay.
        w.H.RunSeconds(0.45);
        Assert.True(w.Ambience.music!.SceneObject.ActiveSelf);
        w.H.RunSeconds(0.1);
        Assert.False(e.Scream.SceneObject.ActiveSelf);
        Assert.True(e.Hit.IsPlaying);
        // The objects themselves are switched off, not just stopped, while the ambient one stays
        // active.
        Assert.False(w.Ambience.chaseMusicEmitter.SceneObject.ActiveSelf);
        Assert.False(w.Ambience.music.SceneObject.ActiveSelf);
        Assert.True(w.Ambience.ambient!.SceneObject.ActiveSelf);

        // never moves or attacks again, however close the player stays
        w.H.RunSeconds(3);
        Assert.Equal(95, w.Health.playerHp);
        // An exact match with the position noted at the catch, so even a small drift fails.
        Assert.Equal(at, e.Object.Transform.Position);
    }

    [Fact]
    public void In_a_safe_zone_no_new_attack_starts_but_the_enemy_keeps_following_at_its_last_speed()
    {
        using var w = new EnemyScene(navigation: true);
        w.H.RunSeconds(0.5);
        var e = w.AddEnemy(new Vector3(0, 0, -8));
        w.H.RunFrames(2);
        Assert.Equal(AIState.ChasingPlayer, e.AI.AIState);
        Assert.Equal(6f, e.Agent.speed);
        w.SafeZone.inSafeZone = true;
        // About 6.3 units at speed 6 take little more than a second, so the enemy has long been
        // within reach when the checks run.
        w.H.RunSeconds(3);
        Assert.True(Vector3.Distance(e.Object.Transform.Position, w.Player.Transform.Position) < 1.7f);
        Assert.False(e.IsAttacking);
        // An attack would have set the speed to 0; staying at 6 shows that none began.
        Assert.Equal(6f, e.Agent.speed);
        Assert.Equal(100, w.Health.playerHp);
        Assert.Equal(AIState.ChasingPlayer, e.AI.AIState);
    }

    [Fact]
    public void A_standing_enemy_walks_back_to_its_start_after_a_chase()
    {
        using var w = new EnemyScene(navigation: true);
        w.H.RunSeconds(0.5);
        var e = w.AddEnemy(new Vector3(0, 0, -12));
        w.H.RunFrames(1);
        // Read after the first frame, and used below as the place the enemy must return to.
        var start = e.AI.StartPosition;
        w.H.RunSeconds(1);   // chases towards the player
        Assert.True(Vector3.Distance(e.Object.Transform.Position, start) > 3f);
        // a wall drops between them, across the whole floor, so the player is out of sight and out of reach
        var wallAt = new Vector3(0, 1.5f, e.Object.Transform.Position.Z + 1.5f);
        w.Wall(wallAt, new Vector3(200, 3, 0.4f));
        // The wall object blocks the view, and the rebuilt navigation blocks the path. AddBox
        // takes half sizes, so (100, 1.5, 0.2) matches the wall's full size of (200, 3, 0.4).
        w.Engine.Navigation.Build(new Gloam.Engine.Navigation.NavBuildInput()
            .AddBox(new Vector3(0, -0.5f, 0), new Vector3(100, 0.5f, 100))
            .AddBox(wallAt, new Vector3(100, 1.5f, 0.2f)));
        w.H.RunSeconds(5.2);
        Assert.Equal(AIState.Patrols, e.AI.AIState);
        Assert.Equal(3f, e.Agent.speed);
        // Four seconds at walking speed 3 cover 12 units, more than the chase can have gained in
        // its one second at 6.
        w.H.RunSeconds(4);
        Assert.True(Vector3.Distance(e.Object.Transform.Position with { Y = 0 }, start with { Y = 0 }) < 0.3f);
    }

    [Fact]
    public void An_enemy_forced_to_None_turns_to_patrol_at_its_old_speed_first_and_walking_speed_next()
    {
        using var w = new EnemyScene(navigation: true);
        // Turned away and far off, so the enemy doesn't notice the player and start a chase during
        // the test.
        var e = w.AddEnemy(new Vector3(0, 0, -30), yaw: 180f);
        w.H.RunFrames(1);
        // A speed that differs from walking speed, so the checks can tell the frame that changes
        // the state from the next one, which changes the speed.
        e.Agent.speed = 6f;
        e.AI.ChangeAIState(AIState.None);
        w.H.RunFrames(1);
        Assert.Equal(AIState.Patrols, e.AI.AIState);
        Assert.Equal(6f, e.Agent.speed);
        w.H.RunFrames(1);
        Assert.Equal(3f, e.Agent.speed);
    }

    /// <summary>
    /// Damage equal to the hit points kills, while 99.5 of 100 leaves half a point and the enemy
    /// alive, so nothing may be rounded on the way.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(99.5f, false)]
    public void Damage_of_the_remaining_hit_points_kills_and_starts_a_chase(float damage, bool dead)
    {
        using var w = new EnemyScene();
        var e = w.AddEnemy(new Vector3(0, 0, -30), yaw: 180f);
        w.H.RunFrames(1);
        e.AI.ReceiveDamage(damage);
        Assert.Equal(dead, e.AI.IsDead);
        // A survivor turns on the player even from behind and far away; a dead enemy has no state
        // left to act on.
        Assert.Equal(dead ? AIState.None : AIState.ChasingPlayer, e.AI.AIState);
        Assert.True(w.Ambience.chaseMusicPlaying);   // death keeps its music request
        Assert.Equal(dead, e.Animator.GetBool("IsDead"));
        // Death also switches the agent off, so the body can't go on walking.
        Assert.Equal(!dead, e.Agent.Enabled);
    }
}
