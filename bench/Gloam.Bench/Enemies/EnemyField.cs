/*
 * Builds the scene for the enemies-20 case of FrameBudget in an engine the caller owns. Colliders
 * for the floor and hut come first, then the player, then the ring of enemies with their patrol
 * points, rigs and links between components. The navigation mesh is built last from its own list
 * of boxes, which has to describe the same floor and hut as the colliders.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Animation;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Game;

namespace Gloam.Bench.Enemies;

using Engine = Gloam.Engine.Engine;

/// <summary>
/// Twenty melee enemies with the animated rig patrolling a field around a player shut in a walled hut:
/// every frame each one looks (angle, sight ray, wall ray), listens (wall ray, radii), steers its agent
/// and poses its body, and none of them ever reaches the player.
/// </summary>
public static class EnemyField
{
    public const int Count = 20;

    public static void Build(Engine e)
    {
        var scene = e.Scenes.CreateScene("EnemyField");
        int player = e.Project.LayerIndex("Player");
        scene.Build(s =>
        {
            Box(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
            // the hut: four walls around the player
            Box(s, "HutN", new Vector3(0, 1.5f, 2.5f), new Vector3(5, 3, 0.3f));
            // Walls are 5 long, 0.3 thick and centred 2.5 from the middle, so neighbours overlap
            // at the corners (2.35 to 2.5 on both axes) and leave no gap for a sight ray.
            Box(s, "HutS", new Vector3(0, 1.5f, -2.5f), new Vector3(5, 3, 0.3f));
            Box(s, "HutE", new Vector3(2.5f, 1.5f, 0), new Vector3(0.3f, 3, 5));
            Box(s, "HutW", new Vector3(-2.5f, 1.5f, 0), new Vector3(0.3f, 3, 5));

            var p = s.CreateObject("Player");
            p.Tag = "Player";
            p.Layer = player;
            p.Transform.Position = new Vector3(0, 0.95f, 0);
            var cc = p.AddComponent<CharacterController>();
            cc.height = 1.8f;
            var motor = p.AddComponent<Gloam.Game.Player>();
            motor.controller = cc;
            motor.moveAction = "Player/Move";
            motor.lookAction = "Player/Look";
            var crouch = p.AddComponent<PlayerCrouching>();
            crouch.player = motor;
            p.AddComponent<SafeZoneController>();
            var health = p.AddComponent<HealthManager>();
            health.player = motor;
            health.characterController = cc;
            var fs = s.CreateObject("Footsteps", p.Transform);
            fs.AddComponent<PlayerFootstepsController>().player = motor;

            var sounds = s.CreateObject("SoundScene");
            var ambience = sounds.AddComponent<AmbienceManager>();

            for (int i = 0; i < Count; i++)
            {
                // Enemies stand at equal angles on four rings of radius 8, 11, 14 and 17. Enemy 5,
                // for example, stands at a quarter turn with radius 8 + 1 * 3 = 11, well inside
                // the floor's half width of 40.
                float a = i * MathF.Tau / Count;
                float r = 8f + (i % 4) * 3f;
                var o = s.CreateObject("Enemy" + i);
                o.Layer = e.Project.LayerIndex("Enemy");
                o.Transform.Position = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                var agent = o.AddComponent<NavAgent>();
                var anim = o.AddComponent<AnimationController>();
                var patrol = o.AddComponent<PatrolSystem>();
                patrol._navmeshAgent = agent;
                patrol.waitAtReachPoint = new Vector2(0.2f, 0.6f);
                for (int k = 0; k < 4; k++)
                {
                    // The four points lie on the enemy's own ring at -0.9, -0.3, 0.3 and 0.9
                    // radians from its start, so a patrol follows an arc around the hut.
                    float b = a + (k - 1.5f) * 0.6f;
                    var pt = s.CreateObject("Point" + i + "_" + k);
                    pt.Transform.Position = new Vector3(MathF.Cos(b) * r, 0, MathF.Sin(b) * r);
                    patrol.patrolPoints.Add(pt);
                }
                var ai = o.AddComponent<AI_Melee>();
                ai.behaviourType = BehaviourType.PatrolWaypoints;
                ai.layersToDetectEnemy = LayerMask.FromNames(e.Project, "Player");
                ai.layersToDetectWalls = LayerMask.FromNames(e.Project, "Default");
                ai.layerAIOffset = 1.6f;
                ai.layerPlayerOffset = 0.6f;
                // the hut's walls keep them out of reach; a large radius keeps the hearing test busy
                ai.autoDetectRadius = 40f;
                // The same radius as standing, so the player's stance makes no difference to this
                // limit; the farthest ring, at 17, is well within it.
                ai.autoDetectRadiusCrouch = 40f;
                // The Animator sits on a child object, so the events component there needs a
                // reference back to the AI, and the AnimationController on the parent gets its
                // Animator only once the child exists.
                var model = s.CreateObject("Model", o.Transform);
                var animator = model.AddComponent<Animator>();
                EnemyRig.Build(s, model.Transform);
                model.AddComponent<AI_AnimatorEvents>().aiMelee = ai;
                model.AddComponent<AI_Footsteps>();
                animator.controller = "enemy";
                anim._animator = animator;
                ambience.allAI.Add(ai);
            }
        });
        // AddBox is given half extents: 40, 0.5, 40 matches the floor collider of size 80, 1, 80.
        // A change to one must be made to the other.
        var nav = new NavBuildInput().AddBox(new Vector3(0, -0.5f, 0), new Vector3(40, 0.5f, 40));
        // The hut goes in as one solid block. Its half width of 2.7 just covers the walls' outer
        // faces at 2.5 + 0.15 = 2.65.
        nav.AddBox(new Vector3(0, 1.5f, 0), new Vector3(2.7f, 1.5f, 2.7f));
        e.Navigation.Build(nav);
    }

    private static void Box(Scene s, string name, Vector3 at, Vector3 size)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().size = size;
    }
}
