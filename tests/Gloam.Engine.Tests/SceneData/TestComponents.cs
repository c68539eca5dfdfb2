/*
 * Gives the scene data tests component and value types to bind JSON to. Door spreads fields of
 * many kinds (numbers, enum, colour, vectors, references, lists, event hooks) beside members with
 * other access, while Recorder turns calls into text that a test can compare. The smaller
 * components each show one situation, such as a member named "type" or a setter that throws. Tests
 * write these names in JSON and quote them in expected errors, so renaming a member or enum value
 * changes results.
 */
using System.Numerics;
using Gloam.Engine.SceneData;

namespace Gloam.Engine.Tests.SceneData;

public enum DoorMode { Closed, Open, Locked }

public sealed class InventoryItem
{
    public string itemName = "";
}

public sealed record ItemRecord(string itemName, int count = 1);

public struct Waypoint
{
    public Vector3 position;
    public float wait;
}

/// <summary>A plain entry holding its own hook (as pointer-event relays do).</summary>
public sealed class Reaction
{
    public string label = "";
    public readonly EventHook<int> callback = new();
}

public sealed class TestMaterial(string name)
{
    public string Name { get; } = name;
}

public sealed class Inventory : Behaviour
{
    public List<InventoryItem> items = new();
}

public sealed class Recorder : Behaviour
{
    public List<string> calls = new();
    public ItemRecord? favourite;
    public TestMaterial? material;
    public Gloam.Engine.Input.InputActionReference? action;
    public List<Reaction> reactions = new();

    public void Note(string text) => calls.Add(text);
    public void Flag(bool value) => calls.Add("flag:" + value);
    /// <summary>
    /// The prefix tells which overload ran: Count(3) records "int:3", Count(2.5f) records
    /// "float:2.5".
    /// </summary>
    public void Count(int n) => calls.Add("int:" + n);
    /// <summary>
    /// Invariant culture keeps the decimal point a dot where the local culture writes a comma.
    /// </summary>
    public void Count(float f) => calls.Add("float:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Link(Door door) => calls.Add("door:" + door.Name);
}

public sealed class Door : Behaviour
{
    public bool requireKey;
    public InventoryItem? requiredKey;
    public Inventory? inventory;
    public float speed = 1f;
    public int count;
    public double weight;
    public string label = "";
    public DoorMode mode;
    public Color tint = Color.White;
    public LayerMask mask;
    public Curve? curve;
    public Vector2 size;
    public Vector3 axis;
    public Vector4 extra;
    /// <summary>
    /// A default Quaternion is all zeros, which is no rotation, so the field starts at Identity.
    /// </summary>
    public Quaternion rest = Quaternion.Identity;
    public Transform? hinge;
    public SceneObject? lamp;
    public Waypoint[] points = [];
    public List<Door> others = new();
    public int[] codes = [];
    public EventHook OnInteract = new();
    public EventHook<bool> OnToggle = new();
    public EventHook<float> OnAmount { get; } = new();
    [NotSceneData] public int wiredInCode;
    /// <summary>
    /// Private but marked, while _hiddenField below is private and unmarked; the two getters let a
    /// test compare them.
    /// </summary>
    [SceneData] private float _secret = 0f;
    private float _hiddenField;
    public Action? callback;
    public Engine? host;
    public Rng? dice;

    public float Secret => _secret;
    public float HiddenField => _hiddenField;
    public int opened;
    /// <summary>
    /// Holds speed as OnCreate saw it, which shows whether data was applied by then; -1 stays until
    /// OnCreate runs.
    /// </summary>
    public float speedAtCreate = -1f;

    protected override void OnCreate() => speedAtCreate = speed;

    public void Open() => opened++;
    public bool TryOpen() { opened++; return true; }
    public void SetSpeed(float s) => speed = s;
    public void Run(IEnumerator<Wait> routine) => StartRoutine(routine);
    /// <summary>
    /// -100 here and -200 in Internal stand apart from the small positive counts of Open and
    /// TryOpen.
    /// </summary>
    private void Hidden() => opened = -100;
    internal void Internal() => opened = -200;
    public static void Static() { }

    public void UseHidden() { Hidden(); Internal(); _hiddenField = 0; }
}

public enum LampKind { Point, Spot }

/// <summary>A component with a member called "type", which the component's own "type" key would hide.</summary>
public sealed class Lamp : Behaviour
{
    public LampKind type;
}

/// <summary>Game code that throws while its data is applied.</summary>
public sealed class Grumpy : Behaviour
{
    private int _level;

    public int Level
    {
        get => _level;
        // The throw comes before the assignment, so -1 leaves the earlier level in place; 0 is
        // accepted.
        set => _level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "no negative levels");
    }
}
