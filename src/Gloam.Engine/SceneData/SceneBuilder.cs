/*
 * Creates the objects of a checked plan in two passes and binds their event hooks. The first pass
 * makes every scene object and its components and records them in a BuildContext by plan index;
 * the second sets fields and then binds hooks, so a value may refer to a node that comes later in
 * the plan. A component that fails to be created, or a field that fails to be set, is logged and
 * the build goes on. BindHook turns each planned binding into a delegate and hands it to a
 * HookAdapter, which hides the hook's argument type.
 */
using System.Linq.Expressions;

namespace Gloam.Engine.SceneData;

/// <summary>Turns a checked plan into objects. Runs inside Scene.Build, so creation steps see every field set.</summary>
internal static class SceneBuilder
{
    /// <summary>
    /// Typed as Action&lt;object, bool&gt; because AddPassThrough casts to Action&lt;object, T&gt;:
    /// it fits only a hook whose argument is bool.
    /// </summary>
    private static readonly Action<object, bool> SetActivePass = static (o, x) => ((SceneObject)o).SetActive(x);

    public static BuildContext Build(ScenePlan plan, Scene scene, Transform? parent)
    {
        var nodes = plan.Nodes;
        var log = scene.Engine.Log;
        var ctx = new BuildContext(nodes.Count, log, plan.File);

        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            // The parent's object is read from the context, so a parent must come before its
            // children in plan.Nodes. Nodes without a planned parent go under the caller's
            // transform.
            var parentTransform = n.Parent != null ? ctx.Objects[n.Parent.Index].Transform : parent;
            var o = scene.CreateObject(n.Name, parentTransform);
            o.DataId = n.DataId;
            o.Tag = n.Tag;
            o.Layer = n.Layer;
            o.Transform.SetLocalPositionAndRotation(n.Position, n.Rotation);
            o.Transform.LocalScale = n.Scale;
            // Set before the components are added, so they join an object that is already
            // inactive.
            if (!n.Active) o.SetActive(false);
            ctx.Objects[i] = o;
            var comps = new Component[n.Components.Count];
            for (int j = 0; j < comps.Length; j++)
            {
                // On failure the slot stays null instead of being removed, which keeps the indexes
                // that RefNode uses in line with the plan. References to that slot then build to
                // null.
                var cp = n.Components[j];
                try { comps[j] = o.AddComponent(cp.Type.Create()); }
                catch (Exception ex) { log.Error($"{plan.File}: creating {cp.Type.Name} on '{n.Name}' failed: {ex.GetType().Name}: {ex.Message}"); }
            }
            ctx.Components[i] = comps;
        }

        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var comps = ctx.Components[i];
            for (int j = 0; j < comps.Length; j++)
            {
                var c = comps[j];
                if (c == null) continue;
                var cp = n.Components[j];
                foreach (var (field, value) in cp.Fields)
                {
                    // The try covers both building the value and setting it, so one bad field
                    // costs only itself and the remaining fields are still set.
                    try { field.Setter(c, value.Build(ctx)); }
                    catch (Exception ex) { log.Error($"{plan.File}: setting {cp.Type.Name}.{field.Name} on '{n.Name}' failed: {ex.GetType().Name}: {ex.Message}"); }
                }
                // Hooks come after the fields, so bindings go to the hook the component ends up
                // holding.
                foreach (var hook in cp.Hooks) BindHook(hook, c, ctx, $"{cp.Type.Name} on '{n.Name}'");
            }
        }
        return ctx;
    }

    /// <summary>Adds a hook's bindings to the hook held by <paramref name="owner"/> (a component or a plain data object).</summary>
    internal static void BindHook(HookPlan plan, object owner, BuildContext ctx, string where)
    {
        var adapter = HookAdapter.For(plan.Field.Type);
        var hook = plan.Field.Getter(owner);
        if (hook == null)
        {
            if (!plan.Field.CanWrite)
            {
                ctx.Log.Error($"{ctx.File}: {plan.Field.Name} of {where} is null and read-only; its bindings are lost");
                return;
            }
            hook = adapter.NewHook();
            plan.Field.Setter(owner, hook);
        }
        foreach (var b in plan.Bindings)
        {
            // Null here means the target component could not be created, which was already logged,
            // so the binding is dropped quietly.
            var target = b.Target.Build(ctx);
            if (target == null) continue;
            if (b.PassThrough)
            {
                var invoker = b.Method == null ? SetActivePass : b.Method.PassThrough(adapter.ArgumentType!);
                adapter.AddPassThrough(hook, target, invoker);
                continue;
            }
            Action call;
            if (b.Method == null)
            {
                var so = (SceneObject)target;
                bool value = (bool)b.Argument!.Build(ctx)!;
                call = () => so.SetActive(value);
            }
            else if (b.Method.ParameterType == null)
            {
                var invoke = b.Method.Call0;
                call = () => invoke(target);
            }
            else
            {
                var invoke = b.Method.Call1;
                // Built once while binding: each time the hook fires, the method gets this same
                // argument instance.
                var arg = b.Argument!.Build(ctx);
                call = () => invoke(target, arg);
            }
            adapter.AddFixed(hook, call);
        }
    }
}

/// <summary>Adds bindings to an EventHook or EventHook&lt;T&gt; without knowing T at compile time.</summary>
internal abstract class HookAdapter
{
    private static readonly Dictionary<Type, HookAdapter> Cache = new();

    public abstract Type? ArgumentType { get; }
    public abstract object NewHook();
    public abstract void AddFixed(object hook, Action call);
    public abstract void AddPassThrough(object hook, object target, Delegate invoker);

    public static HookAdapter For(Type hookType)
    {
        // The lock covers lookup and insertion, as a plain Dictionary does not allow concurrent
        // writes. Adapters hold no state, so one per hook type serves all hooks of that type.
        lock (Cache)
        {
            if (Cache.TryGetValue(hookType, out var a)) return a;
            var arg = HookKinds.ArgumentType(hookType);
            a = arg == null
                ? new PlainHookAdapter()
                : Expression.Lambda<Func<HookAdapter>>(Expression.New(typeof(HookAdapter<>).MakeGenericType(arg))).Compile()();
            Cache[hookType] = a;
            return a;
        }
    }
}

internal sealed class PlainHookAdapter : HookAdapter
{
    public override Type? ArgumentType => null;
    public override object NewHook() => new EventHook();
    public override void AddFixed(object hook, Action call) => ((EventHook)hook).AddBinding(call);
    public override void AddPassThrough(object hook, object target, Delegate invoker)
        => throw new InvalidOperationException("a plain hook has no argument to pass on");
}

internal sealed class HookAdapter<T> : HookAdapter
{
    public override Type? ArgumentType => typeof(T);
    public override object NewHook() => new EventHook<T>();
    /// <summary>
    /// The hook's own argument is discarded, because the call already carries its fixed one.
    /// </summary>
    public override void AddFixed(object hook, Action call) => ((EventHook<T>)hook).AddBinding(_ => call());

    public override void AddPassThrough(object hook, object target, Delegate invoker)
    {
        // Casting here means a mismatched invoker throws while binding rather than when the hook
        // fires.
        var typed = (Action<object, T>)invoker;
        ((EventHook<T>)hook).AddBinding(x => typed(target, x));
    }
}
