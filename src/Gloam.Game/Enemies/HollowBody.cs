using System.Runtime.CompilerServices;
using Gloam.Engine;
using Gloam.Engine.Animation;
using Gloam.Engine.Rendering.Forms;

namespace Gloam.Game;

/// <summary>
/// Dresses an enemy's rig in the Hollow's skin: the form "hollow_&lt;variant&gt;" (content/forms/hollow.json),
/// skinned to the joints of <see cref="EnemyRig"/> so its limbs bend where the rig bends. Each enemy of the
/// story is a variant of its own; an unknown variant falls back to the plain body, with an error in the log.
/// </summary>
public sealed class HollowBody : Behaviour
{
    public const string DefaultVariant = "hollow";

    /// <summary>hollow (the plain body), elias, lady, sleeper or torn.</summary>
    public string variant = DefaultVariant;
    /// <summary>Starts asleep on its feet, folded over; wakes (for good) when its enemy gives chase.</summary>
    public bool asleep;
    /// <summary>A door broken within this distance is broken by this body: it rears up and throws itself through.</summary>
    public float breakReach = 5f;

    private static readonly int SleepingId = Animator.StringToHash("Sleeping");
    private static readonly int BreakDoorId = Animator.StringToHash("BreakDoor");
    private Animator? _animator;
    private AI? _ai;
    private bool _sleeping;
    private readonly List<BreakDoor_Trigger> _doors = new();
    private readonly List<Action> _doorHandlers = new();

    // material slots of every variant: skin, the dark of the sockets and mouth, cloth, hair, wounds
    private static readonly Dictionary<string, string[]> Materials = new(StringComparer.Ordinal)
    {
        ["hollow"] = ["hollow_skin", "hollow_socket", "hollow_coat", "hollow_hair", "hollow_wound"],
        ["elias"] = ["hollow_skin", "hollow_socket", "hollow_coat", "hollow_hair", "hollow_wound"],
        ["lady"] = ["hollow_skin_pale", "hollow_socket", "hollow_dress", "hollow_hair", "hollow_wound"],
        ["sleeper"] = ["hollow_skin", "hollow_socket", "hollow_shroud", "hollow_hair", "hollow_wound"],
        ["torn"] = ["hollow_skin", "hollow_socket", "hollow_coat", "hollow_hair", "hollow_wound"],
    };

    public static IReadOnlyCollection<string> Variants => Materials.Keys;

    private static readonly ConditionalWeakTable<Form, Skin> s_skins = new();

    // a body placed on its own (a showroom, a cutscene) brings its rig; the enemy's prefab has one already
    protected override void OnCreate()
    {
        if (Transform.Find(EnemyRig.JointPaths[0]) == null) EnemyRig.Build(SceneObject.Scene, Transform);
    }

    protected override void OnStart()
    {
        _animator = GetComponent<Animator>();
        _ai = GetComponentInParent<AI>();
        if (asleep && _animator != null)
        {
            _animator.SetBool(SleepingId, true);
            _sleeping = true;
        }
        Scene.FindAll(_doors);
        foreach (var door in _doors)
        {
            Action handler = () => DoorBreaking(door);
            door.onBreakBegins.AddListener(handler);
            _doorHandlers.Add(handler);
        }
        // without a backend nothing would ever see the body
        if (Engine.Rendering.Renderer == null) return;
        Dress();
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _doors.Count; i++) _doors[i].onBreakBegins.RemoveListener(_doorHandlers[i]);
        _doors.Clear();
        _doorHandlers.Clear();
    }

    protected override void OnFrame()
    {
        if (!_sleeping || _ai == null) return;
        if (_ai.AIState != AIState.ChasingPlayer && !_ai.IsDead) return;
        _sleeping = false;
        _animator?.SetBool(SleepingId, false);
    }

    private void DoorBreaking(BreakDoor_Trigger trigger)
    {
        if (_animator == null || (_ai?.IsDead ?? false)) return;
        var at = trigger.door?.Transform.Position ?? trigger.Transform.Position;
        if (System.Numerics.Vector3.Distance(at, Transform.Position) > breakReach) return;
        // breaking a door wakes a sleeper too
        if (_sleeping) { _sleeping = false; _animator.SetBool(SleepingId, false); }
        _animator.SetTrigger(BreakDoorId);
    }

    /// <summary>Makes the skin and its renderer (done at start when something draws the scene); null when the rig or form is missing.</summary>
    public SkinnedMeshRenderer? Dress()
    {
        var existing = GetComponent<SkinnedMeshRenderer>();
        if (existing != null) return existing;
        string v = variant;
        if (!Materials.ContainsKey(v))
        {
            Engine.Log.Error($"{SceneObject.Name}: HollowBody.variant '{v}' is not one of {string.Join(", ", Materials.Keys)}; the plain body is used");
            v = DefaultVariant;
        }
        var forms = Engine.Rendering.Forms;
        var near = forms.Get("hollow_" + v);
        if (near == null)
        {
            Engine.Log.Error($"{SceneObject.Name}: no form 'hollow_{v}' in content/forms");
            return null;
        }
        var far = forms.Get("hollow_" + v + FormLibrary.LodSuffix);
        var joints = new Transform[EnemyRig.JointPaths.Length];
        for (int j = 0; j < joints.Length; j++)
        {
            var t = Transform.Find(EnemyRig.JointPaths[j]);
            if (t == null)
            {
                Engine.Log.Error($"{SceneObject.Name}: HollowBody needs the rig's joint {EnemyRig.JointPaths[j]}");
                return null;
            }
            joints[j] = t;
        }
        var r = SceneObject.AddComponent<SkinnedMeshRenderer>();
        r.materials = Materials[v];
        r.Bind(SkinOf(near), far == null ? null : SkinOf(far), joints);
        return r;
    }

    private static Skin SkinOf(Form form)
    {
        lock (s_skins) return s_skins.GetValue(form, f => Skin.Bind(f, EnemyRig.JointPaths, EnemyRig.BindPose()));
    }
}
