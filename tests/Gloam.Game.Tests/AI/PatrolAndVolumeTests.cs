/*
 * Steps small enemy scenes frame by frame and checks two things: the order and timing of a
 * waypoint patrol, and what trigger volumes do when the player enters or leaves them. Each test
 * builds its own EnemyScene, adds an enemy, then adds points or volumes through Scene.Build and
 * reads component state after a counted number of frames. The blockator test walks the player
 * through a fixed volume, while the state and safe zone tests carry the volume to a standing
 * player. Timed checks count sixty frames to the second.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Physics;
using Gloam.Game;

namespace Gloam.Game.Tests;

public class PatrolAndVolumeTests
{
    /// <summary>
    /// Creates one object per position and returns them in argument order, so a patrol index maps
    /// straight onto the arguments: index 2 is the third position, named PointC.
    /// </summary>
    private static List<SceneObject> Points(EnemyScene w, params Vector3[] at)
    {
        var list = new List<SceneObject>();
        w.Rig.Scene.Build(s =>
        {
            for (int i = 0; i < at.Length; i++)
            {
                var p = s.CreateObject("Point" + (char)('A' + i));
                p.Transform.Position = at[i];
                list.Add(p);
            }
        });
        return list;
    }

    [Fact]
    public void In_order_patrol_from_index_zero_visits_B_C_A_B_and_waits_a_drawn_time_at_each()
    {
        // The player stands 60 units away from the patrol, so the enemy is left to walk its
        // points.
        using var w = new EnemyScene(playerAt: new Vector3(0, 1.05f, 60), navigation: true);
        var pts = Points(w, new Vector3(0, 0, 0), new Vector3(6, 0, 0), new Vector3(6, 0, 6));
        var e = w.AddEnemy(new Vector3(0, 0, 0), yaw: 180f, setup: ai =>
        {
            ai.behaviourType = BehaviourType.PatrolWaypoints;
            ai.GetComponent<PatrolSystem>()!.patrolPoints = pts;
            ai.GetComponent<PatrolSystem>()!.waitAtReachPoint = new Vector2(0.5f, 1f);
        });
        var visits = new List<int>();
        var stands = new List<double>();
        // Starting at -1, which is no valid index, makes the first target count as a visit too.
        int last = -1;
        double arrivedAt = -1;
        // Ends once the fifth target is chosen; the cap of 2400 frames, 40 seconds, keeps a stuck
        // patrol from looping forever and lets the list comparison below fail instead.
        for (int f = 0; f < 60 * 40 && visits.Count < 5; f++)
        {
            w.H.Step();
            int idx = e.Patrol.currentWaypointIndex;
            // A changed index means the enemy has just departed, so this closes the running stand:
            // time now minus arrival time. It comes before the arrival check so that a new arrival
            // is timed against the new target.
            if (idx != last) { visits.Add(idx); last = idx; if (arrivedAt >= 0) stands.Add(w.Engine.Time.Time - arrivedAt); arrivedAt = -1; }
            // Notes only the first frame within one unit of the target. The first target is left
            // untimed because visits.Count is still 1, so five visits give at most three stands.
            if (arrivedAt < 0 && e.Agent.remainingDistance <= 1f && visits.Count > 1) arrivedAt = w.Engine.Time.Time;
        }
        Assert.Equal([1, 2, 0, 1, 2], visits);
        Assert.Equal(3f, e.Agent.speed);
        // each stand lasts a draw from [0.5, 1], counted while within the arrival distance
        Assert.NotEmpty(stands);
        // The upper bound allows two extra frames, about 1.033 s, because arrival and departure
        // are seen only at frame ends; the lower bound allows for rounding alone.
        Assert.All(stands, s => Assert.InRange(s, 0.5 - 1e-6, 1.0 + 2.0 / 60));
    }

    [Fact]
    public void Patrol_edges_exact_arrival_and_exact_wait_and_a_zero_wait()
    {
        using var w = new EnemyScene(playerAt: new Vector3(0, 1.05f, 60));
        var pts = Points(w, new Vector3(0, 0, 0), new Vector3(6, 0, 0));
        var e = w.AddEnemy(new Vector3(0, 0, 0), yaw: 180f, setup: ai =>
        {
            ai.behaviourType = BehaviourType.PatrolWaypoints;
            ai.GetComponent<PatrolSystem>()!.patrolPoints = pts;
        });
        w.H.RunFrames(1);   // no navigation: remaining distance is 0, every frame counts as arrived
        // (0, 0): one frame to depart, one frame to end the wait, then depart again
        Assert.Equal(1, e.Patrol.currentWaypointIndex);
        w.H.RunFrames(1);
        Assert.Equal(1, e.Patrol.currentWaypointIndex);
        w.H.RunFrames(1);
        // With two points the index wraps from 1 back to 0.
        Assert.Equal(0, e.Patrol.currentWaypointIndex);

        // a fixed wait of exactly three frames' time ends on the third frame
        e.Patrol.waitAtReachPoint = new Vector2(3f / 60f, 3f / 60f);
        e.Patrol.arrivalDistance = 0f;   // remaining 0 equals the arrival distance: reached
        w.H.RunFrames(1);
        w.H.RunFrames(1);
        // Whichever index is current after two frames under the new settings serves as the
        // reference: it must hold for three more frames and differ after the fourth.
        int idx = e.Patrol.currentWaypointIndex;
        w.H.RunFrames(3);
        Assert.Equal(idx, e.Patrol.currentWaypointIndex);
        w.H.RunFrames(1);
        Assert.NotEqual(idx, e.Patrol.currentWaypointIndex);
    }

    [Fact]
    public void A_blockator_entered_twice_releases_its_enemies_once_after_the_delay()
    {
        using var w = new EnemyScene(playerAt: new Vector3(0, 1.05f, 0));
        AI_Blockator block = null!;
        int triggered = 0, awake = 0;
        var e = w.AddEnemy(new Vector3(0, 0, -10));
        w.Rig.Scene.Build(s =>
        {
            var v = s.CreateObject("Blockator");
            // At this position the one-unit depth set below spans z 5.5 to 6.5, ahead of the
            // player, who starts at z 0 and walks towards positive z.
            v.Transform.Position = new Vector3(0, 1, 6);
            v.AddComponent<BoxCollider>().isTrigger = true;
            v.GetComponent<BoxCollider>()!.size = new Vector3(4, 3, 1);
            block = v.AddComponent<AI_Blockator>();
            block.AI.Add(e.AI);
            block.onAwakeEvent.AddListener(() => awake++);
            block.onTriggerEvent.AddListener(() => triggered++);
        });
        Assert.True(e.AI.isWaitingSignal);
        // No frame has run yet, so the awake event fired during the build, after the listener was
        // added inside the callback.
        Assert.Equal(1, awake);
        w.H.RunSeconds(1);
        Assert.Equal(AIState.Patrols, e.AI.AIState);   // frozen: the player in plain view is not seen

        w.Rig.Move(new Vector2(0, 1));
        w.H.RunUntil(() => block.isTriggered, 300);
        double entered = w.Engine.Time.Time;
        // Passing z 8 puts the player beyond the far face at 6.5, and turning back to below z 5
        // crosses the whole volume again, which makes a real second entry.
        w.H.RunUntil(() => w.Player.Transform.Position.Z > 8f, 300);
        w.Rig.Move(new Vector2(0, -1));                  // and back in again
        w.H.RunUntil(() => w.Player.Transform.Position.Z < 5f, 300);
        w.Rig.StopMoving();
        Assert.Equal(1, triggered);
        w.H.RunUntil(() => !e.AI.isWaitingSignal, 600);
        // The delay is measured from the first entry and must end within 1.5 frames of two
        // seconds. The walk out and back has to finish before that, or the time read here would
        // overshoot the range.
        Assert.InRange(w.Engine.Time.Time - entered, 2.0, 2.0 + 1.5 / 60);
    }

    /// <summary>
    /// Builds a three-unit cube around the origin that acts on the one given enemy, and returns its
    /// object as well so that a test can move it. The state to apply stays at the component's own
    /// default unless the caller sets it.
    /// </summary>
    private static (AIStateChange_Trigger, SceneObject) StateVolume(EnemyScene w, AI ai, bool stay)
    {
        AIStateChange_Trigger t = null!;
        SceneObject v = null!;
        w.Rig.Scene.Build(s =>
        {
            v = s.CreateObject("StateChange");
            v.Transform.Position = new Vector3(0, 1, 0);
            var c = v.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.size = new Vector3(3, 3, 3);
            t = v.AddComponent<AIStateChange_Trigger>();
            t.playerCanStayOnPlace = stay;
            t.allAi.Add(ai);
        });
        return (t, v);
    }

    [Fact]
    public void A_stay_in_place_state_volume_waits_for_movement_and_a_cancelled_wait_fires_nothing()
    {
        using var w = new EnemyScene(playerAt: new Vector3(0, 1.05f, 10));
        var e = w.AddEnemy(new Vector3(0, 0, -30), yaw: 180f);
        var (t, v) = StateVolume(w, e.AI, stay: true);
        int fired = 0;
        t.onChangeStateEvent.AddListener(() => fired++);
        w.H.RunFrames(2);
        // enter by the volume coming to the player, stand still: nothing
        v.Transform.Position = new Vector3(0, 1, 10);
        w.H.RunSeconds(1);
        Assert.True(t.playerIsInTrigger);
        Assert.Equal(0, fired);
        // leave without moving, come back, then move
        v.Transform.Position = new Vector3(0, 1, -10);
        w.H.RunFrames(3);
        // The exit has to drop the pending wait; the second entry then starts a new one, and it
        // too must stay silent until the player moves.
        Assert.False(t.playerIsInTrigger);
        v.Transform.Position = new Vector3(0, 1, 10);
        w.H.RunFrames(3);
        Assert.Equal(0, fired);
        // A tenth of full input is already enough to count as movement.
        w.Rig.Move(new Vector2(0.1f, 0));
        w.H.RunFrames(2);
        Assert.Equal(1, fired);
        Assert.Equal(AIState.ChasingPlayer, e.AI.AIState);
    }

    [Fact]
    public void A_plain_state_volume_fires_on_every_entry_and_overlapping_safe_zones_clear_on_either_exit()
    {
        using var w = new EnemyScene(playerAt: new Vector3(0, 1.05f, 10));
        var e = w.AddEnemy(new Vector3(0, 0, -30), yaw: 180f);
        var (t, v) = StateVolume(w, e.AI, stay: false);
        // This test counts firings and does not look at the enemy's resulting state.
        t.state = AIState.None;
        int fired = 0;
        t.onChangeStateEvent.AddListener(() => fired++);
        SceneObject zoneA = null!, zoneB = null!;
        w.Rig.Scene.Build(s =>
        {
            // The zones' centres lie one unit apart and each is three deep, so they overlap. Both
            // report to the same controller, and both start about 30 units away from the player.
            foreach (var (name, z) in new[] { ("ZoneA", -20f), ("ZoneB", -21f) })
            {
                var o = s.CreateObject(name);
                o.Transform.Position = new Vector3(0, 1, z);
                var c = o.AddComponent<BoxCollider>();
                c.isTrigger = true;
                c.size = new Vector3(3, 3, 3);
                o.AddComponent<SafeZone_Trigger>().safeZoneController = w.SafeZone;
                if (name == "ZoneA") zoneA = o; else zoneB = o;
            }
        });
        w.H.RunFrames(2);
        // Two rounds of entry and exit must give two firings; if exits fired as well, the count
        // would be 4. Three frames after each move let the contact register.
        for (int i = 0; i < 2; i++)
        {
            v.Transform.Position = new Vector3(0, 1, 10);
            w.H.RunFrames(3);
            v.Transform.Position = new Vector3(0, 1, -10);
            w.H.RunFrames(3);
        }
        Assert.Equal(2, fired);

        zoneA.Transform.Position = new Vector3(0, 1, 10);
        // Zone A now spans z 8.5 to 11.5 and zone B 9 to 12, so the player at z 10 is inside both.
        zoneB.Transform.Position = new Vector3(0, 1, 10.5f);
        w.H.RunFrames(3);
        Assert.True(w.SafeZone.inSafeZone);
        zoneA.Transform.Position = new Vector3(0, 1, -20);
        w.H.RunFrames(3);
        Assert.False(w.SafeZone.inSafeZone);   // still inside B, yet cleared
    }
}
