using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Navigation;

namespace Gloam.Game;

/// <summary>
/// Proves a freshly loaded level can be finished: starting from the player with every locked door and
/// gate closed, it walks the navigation area, takes every reachable item, opens the doors whose keys it
/// holds and fires the puzzles it can reach (levers, item sockets), until nothing more opens. Then every
/// item, puzzle and the exit must have been reached, and every patrol point must stand on the walkable
/// area. It changes the scene it checks; run it on a copy loaded for the purpose.
/// </summary>
public static class LevelCheck
{
    /// <summary>How far from the walkable area an object may be and still be in the player's reach.</summary>
    public const float Reach = 2.2f;

    public static List<string> Run(Scene scene)
    {
        var problems = new List<string>();
        var engine = scene.Engine;
        var nav = engine.Navigation;
        var player = scene.FindFirst<Player>();
        if (player == null) { problems.Add("the level has no player"); return problems; }
        if (!nav.HasData) { problems.Add("the level has no walkable area (no LevelNavigation?)"); return problems; }
        var start = player.Transform.Position - new Vector3(0, player.Height * 0.5f, 0);
        if (!nav.SamplePosition(start, 0.6f, out start)) { problems.Add("the player does not start on the walkable area"); return problems; }

        var items = scene.FindAll<Interactable_Item>();
        var doors = scene.FindAll<Interactable_Door>();
        var levers = scene.FindAll<LeversController>();
        var sockets = scene.FindAll<Interactable_ItemRequire>();
        var exits = scene.FindAll<NextLevel_Trigger>();
        if (exits.Count == 0) problems.Add("the level has no exit");

        // Doors that need no key are simply opened by the player; locked ones wait for their key.
        foreach (var d in doors)
            if (!d.requireKey) Open(d);
        nav.SyncObstacles();

        var held = new HashSet<string>(StringComparer.Ordinal);
        var taken = new HashSet<Interactable_Item>();
        var opened = new HashSet<Interactable_Door>();
        var fired = new HashSet<Behaviour>();
        var path = new NavPath();
        bool progress = true;
        while (progress)
        {
            progress = false;
            foreach (var it in items)
                if (!taken.Contains(it) && Reachable(nav, start, it.Transform.Position, path))
                {
                    taken.Add(it);
                    if (it.inventoryItem.itemName is { } n) held.Add(n);
                    progress = true;
                }
            foreach (var d in doors)
                if (d.requireKey && !opened.Contains(d) && d.requiredKey.itemName is { } key && held.Contains(key)
                    && Reachable(nav, start, Centre(d), path))
                {
                    opened.Add(d);
                    Open(d);
                    progress = true;
                }
            foreach (var l in levers)
                if (!fired.Contains(l) && l.leversContainer.Count > 0
                    && l.leversContainer.TrueForAll(v => v != null && Reachable(nav, start, Centre(v), path)))
                {
                    fired.Add(l);
                    l.allLeversEnabledEvent.Invoke();
                    progress = true;
                }
            foreach (var s in sockets)
                if (!fired.Contains(s) && s.requiringItems.TrueForAll(r => r.itemName != null && held.Contains(r.itemName))
                    && Reachable(nav, start, s.Transform.Position, path))
                {
                    fired.Add(s);
                    s.OnRequireItemsComplete.Invoke();
                    progress = true;
                }
            nav.SyncObstacles();
        }

        foreach (var it in items)
            if (!taken.Contains(it)) problems.Add($"item '{it.inventoryItem.itemName}' (@{Id(it)}) cannot be reached{Behind(it, doors)}");
        foreach (var d in doors)
            if (d.requireKey && d.requiredKey.itemName is { Length: > 0 } k && !opened.Contains(d))
                problems.Add(held.Contains(k)
                    ? $"door @{Id(d)} cannot be reached"
                    : $"door @{Id(d)} needs '{k}', which is never in reach");
        foreach (var l in levers)
            if (!fired.Contains(l)) problems.Add($"levers of @{Id(l)} cannot all be reached");
        foreach (var s in sockets)
            if (!fired.Contains(s)) problems.Add($"@{Id(s)} never gets all it requires in reach");
        foreach (var e in exits)
            if (!Reachable(nav, start, e.Transform.Position, path)) problems.Add($"the exit @{Id(e)} cannot be reached");
        foreach (var p in scene.FindAll<PatrolSystem>())
            foreach (var point in p.patrolPoints)
                if (point != null && (!nav.SamplePosition(point.Transform.Position, 0.5f, out var on)
                    || MathF.Abs(on.Y - point.Transform.Position.Y) > 0.6f))
                    problems.Add($"patrol point '{point.Name}' of @{Id(p)} is off the walkable area");
        return problems;
    }

    private static void Open(Interactable_Door d)
    {
        var obstacle = d.navObstacle ?? d.GetComponentInChildren<NavObstacle>();
        obstacle?.Enabled = false;
    }

    private static bool Reachable(NavigationSystem nav, Vector3 start, Vector3 target, NavPath path)
    {
        if (!nav.SamplePosition(target, Reach + 1.5f, out var end)) return false;
        // a partial path ends at the nearest point we can get to: what counts is whether that is in reach
        if (nav.CalculatePath(start, end, path) == NavPathStatus.Invalid || path.CornerCount == 0) return false;
        var last = path.Corners[path.CornerCount - 1];
        float dx = last.X - target.X, dz = last.Z - target.Z;
        return MathF.Sqrt(dx * dx + dz * dz) <= Reach && target.Y - last.Y < 2.2f;
    }

    /// <summary>Names the locked door whose key this is, the usual way a level softlocks.</summary>
    private static string Behind(Interactable_Item it, List<Interactable_Door> doors)
    {
        foreach (var d in doors)
            if (d.requireKey && d.requiredKey.itemName == it.inventoryItem.itemName)
                return $": it lies behind door @{Id(d)}, which needs it";
        return "";
    }

    /// <summary>Where the player aims at it: a hinged door's panel rather than its hinge.</summary>
    private static Vector3 Centre(Component c)
        => c.GetComponent<Gloam.Engine.Physics.BoxCollider>() is { } box ? c.Transform.TransformPoint(box.center) : c.Transform.Position;

    private static string Id(Component c) => c.SceneObject.DataId ?? c.SceneObject.Name;
}
