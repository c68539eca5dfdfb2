using System.Reflection;

namespace Gloam.Engine;

/// <summary>
/// Orders creation steps across behaviour types when a scene or prefab is activated: lower runs first,
/// the default is 0; equal orders keep scene order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
