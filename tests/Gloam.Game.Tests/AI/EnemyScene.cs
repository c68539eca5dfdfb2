/*
 * Builds the level that the enemy and screen tests share: a PlayerRig extended with health,
 * footsteps, a safe zone and sound emitters, to which tests add enemies and walls. The constructor
 * creates the player side first, because AddEnemy reads the player's height and adds to the
 * AmbienceManager's list. Nothing advances by itself; tests step the harness through H. Disposing
 * the scene disposes the rig.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Game.Tests;

/// <summary>
/// A player on a floor with a sound scene, a health manager and melee enemies built in code. Enemies carry
/// the real animated rig, so the attack's hit moment comes from the animation's own event.
/// </summary>
public sealed class EnemyScene : IDisposable
{
    public PlayerRig Rig { get; }
    public AmbienceManager Ambience { get; private set; } = null!;
    public HealthManager Health { get; private set; } = null!;
    public PlayerFootstepsController Steps { get; private set; } = null!;
    public SafeZoneController SafeZone { get; private set; } = null!;
    public int ObstacleLayer { get; }

    /// <summary>
    /// A level callback is passed on to the rig. Navigation is built only when asked for, so a test
    /// that needs a walkable area has to pass true.
    /// </summary>
    public EnemyScene(Vector3? playerAt = null, Action<Scene>? level = null, bool navigation = false)
    {
        Rig = new PlayerRig(playerAt ?? new Vector3(0, 1.05f, 0), level);
        ObstacleLayer = 0;   // walls sit on Default in the code-built project
        var p = Rig.Player.SceneObject;
        // The health manager sits on the player's own object and is given the player and the
        // capsule, the two components that death switches off.
        Health = p.AddComponent<HealthManager>();
        Health.player = Rig.Player;
        Health.characterController = Rig.Capsule;
        SafeZone = p.AddComponent<SafeZoneController>();
        Rig.Scene.Build(s =>
        {
            var fs = s.CreateObject("Footsteps", p.Transform);
            Steps = fs.AddComponent<PlayerFootstepsController>();
            var sounds = s.CreateObject("Sounds");
            Ambience = sounds.AddComponent<AmbienceManager>();
            Ambience.ambient = Emitter(s, sounds, "Ambient");
            Ambience.music = Emitter(s, sounds, "Music");
            Ambience.detectPlayerEmitter = Emitter(s, sounds, "Detect");
            Ambience.chaseMusicEmitter = Emitter(s, sounds, "Chase");
            Ambience.stopChaseEmitter = Emitter(s, sounds, "StopChase");
            Ambience.levelFailedMusic = Emitter(s, sounds, "Failed");
        });
        if (navigation)
            Rig.H.Engine.Navigation.Build(new NavBuildInput().AddBox(new Vector3(0, -0.5f, 0), new Vector3(100, 0.5f, 100)));
    }

    public Harness H => Rig.H;
    public Gloam.Engine.Engine Engine => Rig.H.Engine;
    public Player Player => Rig.Player;

    /// <summary>A clip long enough to keep sounding through a test.</summary>
    public static SoundClip LongClip(string name = "long", float seconds = 30f) => new(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>
    /// With playOnAwake off, a source that is playing must have been started by the code under
    /// test. The clip lasts 30 s, which is 240000 zero samples at 8000 Hz, so it does not run out
    /// during a short test.
    /// </summary>
    private static AudioSource Emitter(Scene s, SceneObject parent, string name)
    {
        var o = s.CreateObject(name, parent.Transform);
        var a = o.AddComponent<AudioSource>();
        a.playOnAwake = false;
        a.clip = LongClip(name);
        return a;
    }

    /// <summary>
    /// Collects the parts of one enemy so that tests can inspect them without searching the scene.
    /// AddEnemy fills in the fields before it returns.
    /// </summary>
    public sealed class Enemy
    {
        public AI_Melee AI = null!;
        public NavAgent Agent = null!;
        public PatrolSystem Patrol = null!;
        public Animator Animator = null!;
        public AudioSource CharacterSounds = null!, Scream = null!, Hit = null!;
        public SceneObject Object => AI.SceneObject;
        /// <summary>
        /// Reads the animator's parameter, so it tells what the animation has been told to do and
        /// not which AIState is set.
        /// </summary>
        public bool IsAttacking => Animator.GetBool("IsAttacking");
    }

    /// <summary>An enemy whose eye and the player's aim point sit at the same height, so angles are flat.</summary>
    public Enemy AddEnemy(Vector3 position, float yaw = 0f, bool listed = true, Action<AI_Melee>? setup = null)
    {
        var e = new Enemy();
        Rig.Scene.Build(s =>
        {
            var o = s.CreateObject("Enemy");
            o.Layer = s.Engine.Project.LayerIndex("Enemy");
            o.Transform.Position = position;
            o.Transform.Rotation = GMath.Euler(0, yaw, 0);
            e.Agent = o.AddComponent<NavAgent>();
            e.Agent.angularSpeed = 720f;
            var anim = o.AddComponent<AnimationController>();
            e.Patrol = o.AddComponent<PatrolSystem>();
            e.Patrol._navmeshAgent = e.Agent;
            e.AI = o.AddComponent<AI_Melee>();
            // Players and walls are told apart by layer. Wall puts its boxes on Default to match
            // the mask on the next line; on a layer outside that mask, a box would not count as a
            // wall.
            e.AI.layersToDetectEnemy = LayerMask.FromNames(s.Engine.Project, "Player");
            e.AI.layersToDetectWalls = LayerMask.FromNames(s.Engine.Project, "Default");
            e.AI.layerAIOffset = 1.5f;
            // Lifts the player's aim point to the enemy's eye height. With the player at 1.05 and
            // the enemy at 0, the offset is 1.5 - 1.05 = 0.45, and both points lie at 1.5. The
            // height is read once, here, so a player who later settles or crouches is not
            // followed.
            e.AI.layerPlayerOffset = 1.5f - (Rig.Player.Transform.Position.Y - position.Y);

            var model = s.CreateObject("Model", o.Transform);
            e.Animator = model.AddComponent<Animator>();
            EnemyRig.Build(s, model.Transform);
            // The component that receives animation events sits beside the Animator on the model,
            // while the AI is on the parent, so it needs this explicit link for the hit event to
            // reach the AI.
            model.AddComponent<AI_AnimatorEvents>().aiMelee = e.AI;
            model.AddComponent<AI_Footsteps>();
            e.Animator.controller = "enemy";
            anim._animator = e.Animator;

            var cs = s.CreateObject("CharacterSounds", o.Transform);
            e.CharacterSounds = cs.AddComponent<AudioSource>();
            // This source loops and, unlike the scream and hit sources, keeps its default
            // playOnAwake. The AI receives its SceneObject, whereas for the other two it receives
            // the AudioSource.
            e.CharacterSounds.clip = LongClip("breath");
            e.CharacterSounds.loop = true;
            e.AI.characterSounds = cs;
            e.Scream = s.CreateObject("Scream", o.Transform).AddComponent<AudioSource>();
            e.Scream.playOnAwake = false;
            e.Scream.clip = LongClip("scream");
            e.Hit = s.CreateObject("Hit", o.Transform).AddComponent<AudioSource>();
            e.Hit.playOnAwake = false;
            e.Hit.clip = LongClip("hit");
            e.AI.characterSoundsOnCatch = e.Scream;
            e.AI.catchMeatEffect = e.Hit;
            // Runs after the defaults above, so a test can override them, for example by setting
            // both height offsets to 0.
            setup?.Invoke(e.AI);
        });
        // Passing listed as false creates a working enemy that the AmbienceManager's allAI list
        // does not contain.
        if (listed) Ambience.allAI.Add(e.AI);
        return e;
    }

    /// <summary>
    /// The Build callback has run by the time Build returns, so the local is set before it is
    /// handed back. Callers can deactivate the returned object to open the way again.
    /// </summary>
    public SceneObject Wall(Vector3 position, Vector3 size)
    {
        SceneObject w = null!;
        Rig.Scene.Build(s => w = PlayerRig.Box(s, "Wall", position, size, layer: "Default"));
        return w;
    }

    /// <summary>Raises the player's footstep callbacks as a played step would.</summary>
    public void Footstep()
    {
        // Calls the registered callbacks directly, so a test can place a step on an exact frame
        // without moving the player or playing a sound.
        foreach (var a in Steps.OnFootstep) a();
    }

    public void Dispose() => Rig.Dispose();
}
