/*
 * Pins down which types a ComponentRegistry takes in and which of their fields and methods scene
 * data may name. The first test fills a fresh registry by scanning an assembly and then registers
 * by hand; the second only reads SceneDataKit.Registry, which is shared between tests and should
 * not be changed from here.
 */
using Gloam.Engine.SceneData;

namespace Gloam.Engine.Tests.SceneData;

public sealed class ComponentRegistryTests
{
    private sealed class PrivateComponent : Behaviour;

    public abstract class AbstractComponent : Behaviour;

    /// <summary>
    /// The primary constructor is the only one, so an instance cannot be made without an argument.
    /// </summary>
    public sealed class NeedsArgument(int value) : Behaviour
    {
        public int Value { get; } = value;
    }

    [Fact]
    public void Scanning_registers_creatable_public_components_by_type_name()
    {
        var r = new ComponentRegistry();
        r.Scan(typeof(Door).Assembly);
        var door = r.Find("Door")!;
        Assert.Same(door, r.Find(typeof(Door)));
        Assert.NotSame(door.Create(), door.Create());
        Assert.IsType<Door>(door.Create());
        foreach (var name in new[] { nameof(PrivateComponent), nameof(AbstractComponent), nameof(NeedsArgument), "Behaviour", "Component", "InventoryItem" })
            Assert.Null(r.Find(name));
        // Scan passes over this type silently, as the null lookup above shows, but registering it
        // by hand throws.
        Assert.Throws<ArgumentException>(() => r.Register(typeof(NeedsArgument)));
        // one name, one type: a clash is a programming error found at start-up
        Assert.Throws<InvalidOperationException>(() => r.Register<Recorder>("Door"));
    }

    [Fact]
    public void Field_and_method_tables_hold_only_what_data_may_touch()
    {
        var door = SceneDataKit.Registry.Find("Door")!;
        var fields = door.Fields.Select(f => f.Name).ToHashSet();
        // Superset lets the table hold more names than these; the ones that must stay out are
        // checked separately below.
        Assert.Superset(new HashSet<string> { "enabled", "speed", "requiredKey", "_secret", "OnInteract", "OnToggle", "onAmount" }, fields);
        Assert.Empty(fields.Intersect(["wiredInCode", "_hiddenField", "secret", "isActiveAndEnabled", "sceneObject", "transform", "name", "_enabled"]));
        // Both spellings lead to the same entry, so data may use either.
        Assert.Same(door.FindField("onAmount"), door.FindField("OnAmount"));

        var methods = door.Methods;
        Assert.Superset(new HashSet<string> { "Open", "TryOpen", "SetSpeed", "UseHidden", "Destroy" }, methods.Keys.ToHashSet());
        Assert.Empty(methods.Keys.Intersect(["Hidden", "Internal", "Static", "Run", "ToString", "GetHashCode", "Equals", "GetType", "StartRoutine", "GetComponent"]));
    }
}
