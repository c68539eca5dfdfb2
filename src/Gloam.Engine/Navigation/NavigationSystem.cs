using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// The level's walkable area, its agents and obstacles. Built from static geometry when a level loads
/// (or by <see cref="Build"/>); agents move in the after-frame phase, after behaviours set destinations.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private readonly List<NavAgent> _agents = new();
    private readonly AgentNeighbours _neighbours = new(AvoidRange);

    /// <summary>How far an agent looks for others to keep clear of.</summary>
    private const float AvoidRange = 4f;
    private readonly List<NavObstacle> _obstacles = new();
    private readonly NavPath _scratch = new();
    private int _agentOrder;
    private NavGrid? _grid;

    public NavigationSystem(Engine engine) : base(engine)
    {
        engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>True once a walkable area exists.</summary>
    public bool HasData => _grid != null;
    /// <summary>Changes whenever the area changes (a build, a door opening or closing).</summary>
    public int Version { get; private set; }
    public float CellSize => _grid?.CellSize ?? 0f;
    public int WalkableCellCount => _grid?.WalkableCount ?? 0;
    public IReadOnlyList<NavAgent> Agents => _agents;

    internal NavGrid? Grid => _grid;

    /// <summary>Builds the walkable area from a description of the level's static solids, replacing any earlier one.</summary>
    public void Build(NavBuildInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        _grid = NavGrid.Build(input);
        foreach (var o in _obstacles) { o.Applied = false; o.CarvedCells.Clear(); ReserveCarve(o); }
        Version++;
        SyncObstacles(force: true);
        foreach (var a in _agents)
        {
            a.Cell = -1;
            Relocate(a);
            if (a.HasPathInternal) Replan(a);
        }
    }

    /// <summary>Drops the walkable area (agents stop).</summary>
    public void Clear()
    {
        _grid = null;
        Version++;
        foreach (var a in _agents) { a.Cell = -1; a.ResetPath(); }
    }

    private void OnSceneLoaded(Scene scene) => BuildFromScene(scene);

    /// <summary>Builds the walkable area from the scene's level geometry (its solid colliders).</summary>
    public void BuildFromScene(Scene scene)
    {
        var sources = new List<INavObstacleSource>();
        scene.FindAll(sources, includeInactive: false);
        if (sources.Count == 0) return;
        var input = new NavBuildInput();
        foreach (var s in sources) s.CollectNavGeometry(input);
        try { Build(input); }
        catch (ArgumentException ex) { Engine.Log.Error($"Navigation for '{scene.Name}' was not built: {ex.Message}"); }
    }

    protected internal override void SceneUnloaded(Scene scene)
    {
        _agents.Clear();
        _obstacles.Clear();
        _grid = null;
        Version++;
    }

    // ---------------- queries ----------------

    /// <summary>Computes a path between two points. Partial when the end cannot be reached; Invalid when the start is off the area.</summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        if (_grid == null) { path.Clear(); return NavPathStatus.Invalid; }
        SyncObstacles(force: false);
        return _grid.FindPath(from, to, path);
    }

    /// <summary>Nearest point of the walkable area within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 hit)
    {
        hit = p;
        if (_grid == null) return false;
        int c = _grid.Locate(p, maxDistance, maxDistance, passableOnly: true);
        if (c < 0) return false;
        hit = _grid.ClampToCell(c, p);
        return true;
    }

    /// <summary>True when the straight walk from a to b leaves the walkable area; <paramref name="hit"/> is where.</summary>
    public bool Raycast(Vector3 a, Vector3 b, out Vector3 hit)
    {
        hit = a;
        if (_grid == null) return true;
        SyncObstacles(force: false);
        return _grid.Raycast(a, b, out hit);
    }

    // ---------------- agents ----------------

    internal void Register(NavAgent a)
    {
        if (!_agents.Contains(a)) _agents.Add(a);
        a.Order = ++_agentOrder;
        a.Cell = -1;
        a.SmoothY = a.Transform.Position.Y;
        Relocate(a);
    }

    internal void Unregister(NavAgent a) => _agents.Remove(a);

    private bool Relocate(NavAgent a)
    {
        if (_grid == null) { a.Cell = -1; return false; }
        var p = a.Transform.Position;
        int c = _grid.Locate(p, 2f, _grid.Settings.AgentHeight, passableOnly: true);
        if (c < 0) c = _grid.Locate(p, 2f, _grid.Settings.AgentHeight, passableOnly: false);
        a.Cell = c;
        if (c < 0) return false;
        if (_grid.ColumnOf(p.X, p.Z) != _grid.CellCol[c]) p = _grid.ClampToCell(c, p);
        p.Y = _grid.Y[c];
        a.SmoothY = p.Y;
        if (a.updatePosition) a.Transform.Position = p;
        return true;
    }

    internal bool SetDestination(NavAgent a, Vector3 target)
    {
        a.Destination = target;
        if (_grid == null || !a.IsActiveAndEnabled) return false;
        SyncObstacles(force: false);
        if (a.Cell < 0 && !Relocate(a)) return false;
        // chasing sets a destination every frame: a target inside the same cell only moves the last corner
        if (a.HasPathInternal && a.PathVersion == Version && a.Path.Status == NavPathStatus.Complete && a.Path.CornerCount >= 2)
        {
            int g = _grid.Locate(target, 0.01f, _grid.Settings.AgentHeight * 2f, passableOnly: true);
            if (g >= 0)
            {
                // a target that moved within sight of the last corner only moves the end of the path
                var buf = a.Path.CornerBuffer;
                int n = a.Path.CornerCount;
                var end = _grid.ClampToCell(g, target);
                bool keep = g == a.GoalCell;
                if (!keep)
                {
                    int from = a.Corner >= n - 1 ? -2 : n - 2;
                    var fromPos = from == -2 ? a.Transform.Position : buf[from];
                    int fromCell = from == -2 ? a.Cell : _grid.Locate(fromPos, 0.01f, _grid.Settings.AgentHeight, passableOnly: true);
                    keep = fromCell >= 0 && _grid.Trace(fromCell, fromPos, end) == g;
                }
                if (keep)
                {
                    buf[n - 1] = end;
                    a.GoalCell = g;
                    a.Remaining = RemainingFrom(a, a.Transform.Position);
                    a.Arrived = false;
                    return true;
                }
            }
        }
        return Replan(a);
    }

    private bool Replan(NavAgent a)
    {
        var grid = _grid!;
        var from = a.Transform.Position;
        if (a.Cell >= 0) from.Y = grid.Y[a.Cell];
        var status = grid.FindPath(from, a.Destination, a.Path);
        a.PathVersion = Version;
        a.Corner = 1;
        a.Arrived = false;
        if (status == NavPathStatus.Invalid)
        {
            a.ResetPath();
            return false;
        }
        a.HasPathInternal = true;
        a.GoalCell = grid.Locate(a.Path.CornerBuffer[a.Path.CornerCount - 1], 0.01f, grid.Settings.AgentHeight, passableOnly: true);
        a.Remaining = RemainingFrom(a, from);
        a.ProgressTimer = 0;
        a.ProgressMark = a.Remaining;
        return true;
    }

    internal bool Warp(NavAgent a, Vector3 position)
    {
        a.ResetPath();
        a.CurrentSpeed = 0;
        a.Velocity = Vector3.Zero;
        if (_grid == null) { a.Transform.Position = position; return false; }
        int c = _grid.Locate(position, 2f, _grid.Settings.AgentHeight, passableOnly: false);
        if (c < 0) { a.Cell = -1; a.Transform.Position = position; return false; }
        a.Cell = c;
        var p = _grid.ClampToCell(c, position);
        a.SmoothY = p.Y;
        a.Transform.Position = p;
        return true;
    }

    private static float HDist(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float RemainingFrom(NavAgent a, Vector3 pos)
    {
        var c = a.Path.CornerBuffer;
        int n = a.Path.CornerCount;
        if (n == 0) return 0;
        int k = Math.Clamp(a.Corner, 0, n - 1);
        float r = HDist(pos, c[k]);
        for (int i = k + 1; i < n; i++) r += Vector3.Distance(c[i - 1], c[i]);
        return r;
    }

    // ---------------- obstacles ----------------

    internal void AddObstacle(NavObstacle o)
    {
        if (!_obstacles.Contains(o)) _obstacles.Add(o);
        if (_grid != null) ReserveCarve(o);
    }

    /// <summary>Room for the cells the box can cover in any pose: a swinging door covers a different box every frame.</summary>
    private void ReserveCarve(NavObstacle o)
    {
        var g = _grid!;
        var s = o.Transform.LossyScale;
        var half = o.size * 0.5f * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        float rad = half.X + half.Y + half.Z + g.Settings.AgentRadius; // bounds the box's extent along any axis
        if (!float.IsFinite(rad)) return;
        int side = Math.Min((int)(2f * rad / g.CellSize) + 2, Math.Max(g.W, g.D));
        o.CarvedCells.EnsureCapacity(side * side * 2);
    }

    internal void RemoveObstacle(NavObstacle o)
    {
        if (_grid != null && o.Applied)
        {
            Uncarve(o);
            AfterCarve();
        }
        _obstacles.Remove(o);
    }

    /// <summary>Applies doors that opened, closed or moved since the last look; cheap when nothing changed.</summary>
    public void SyncObstacles() => SyncObstacles(force: false);

    private void SyncObstacles(bool force)
    {
        if (_grid == null) return;
        bool changed = false;
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            bool want = o.carve && o.IsActiveAndEnabled;
            int ver = o.IsDestroyed ? 0 : o.Transform.Version;
            if (!force && want == o.Applied && (!want || ver == o.AppliedVersion)) continue;
            if (o.Applied) Uncarve(o);
            if (want) Carve(o);
            o.AppliedVersion = ver;
            changed = true;
        }
        if (changed) AfterCarve();
    }

    private void AfterCarve()
    {
        _grid!.RebuildRegions();
        Version++;
        foreach (var a in _agents)
            if (a.HasPathInternal && a.IsActiveAndEnabled) Replan(a);
    }

    private void Uncarve(NavObstacle o)
    {
        var blocked = _grid!.Blocked;
        foreach (int c in o.CarvedCells)
            if (blocked[c] > 0) blocked[c]--;
        o.CarvedCells.Clear();
        o.Applied = false;
    }

    private void Carve(NavObstacle o)
    {
        var g = _grid!;
        var m = o.Transform.LocalToWorld;
        var half = o.size * 0.5f;
        float r = g.Settings.AgentRadius, h = g.Settings.AgentHeight;
        // world-space box: centre and axes scaled by the object's transform
        var c = Vector3.Transform(o.center, m);
        var ax = new Vector3(m.M11, m.M12, m.M13) * half.X;
        var ay = new Vector3(m.M21, m.M22, m.M23) * half.Y;
        var az = new Vector3(m.M31, m.M32, m.M33) * half.Z;
        float ex = MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X);
        float ey = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
        float ez = MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z);
        // footprint in the ground plane: project the two most horizontal axes
        var u = new Vector2(ax.X, ax.Z); var v = new Vector2(az.X, az.Z);
        if (MathF.Abs(ay.Y) < MathF.Max(MathF.Abs(ax.Y), MathF.Abs(az.Y)))
        {
            if (MathF.Abs(ax.Y) > MathF.Abs(az.Y)) u = new Vector2(ay.X, ay.Z); else v = new Vector2(ay.X, ay.Z);
        }
        float ul = u.Length(), vl = v.Length();
        var un = ul > 1e-6f ? u / ul : Vector2.UnitX;
        var vn = vl > 1e-6f ? v / vl : Vector2.UnitY;
        float cs = g.CellSize;
        int x0 = Math.Max(0, (int)MathF.Floor((c.X - ex - r - g.OriginX) / cs));
        int x1 = Math.Min(g.W - 1, (int)MathF.Floor((c.X + ex + r - g.OriginX) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((c.Z - ez - r - g.OriginZ) / cs));
        int z1 = Math.Min(g.D - 1, (int)MathF.Floor((c.Z + ez + r - g.OriginZ) / cs));
        // room for two floors under all of the box (reserved up front; this only catches an odd shape)
        if (x1 >= x0 && z1 >= z0) o.CarvedCells.EnsureCapacity((x1 - x0 + 1) * (z1 - z0 + 1) * 2);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int col = z * g.W + x;
                var d = new Vector2(g.OriginX + (x + 0.5f) * cs - c.X, g.OriginZ + (z + 0.5f) * cs - c.Z);
                if (MathF.Abs(Vector2.Dot(d, un)) > ul + r || MathF.Abs(Vector2.Dot(d, vn)) > vl + r) continue;
                for (int k = g.ColStart[col]; k < g.ColStart[col + 1]; k++)
                {
                    float y = g.Y[k];
                    if (c.Y + ey < y + 0.05f || c.Y - ey > y + h) continue; // below the floor or above the head
                    if (g.Blocked[k] < byte.MaxValue) g.Blocked[k]++;
                    o.CarvedCells.Add(k);
                }
            }
        o.Applied = true;
    }

    // ---------------- steering ----------------

    protected internal override void AfterFrame()
    {
        SyncObstacles(force: false);
        if (_grid == null || _agents.Count == 0) return;
        float dt = Engine.Time.FrameDeltaTime;
        if (dt <= 0f) return;
        var agents = _agents;
        for (int i = 0; i < agents.Count; i++) Plan(agents[i], dt);
        _neighbours.Build(agents);
        for (int i = 0; i < agents.Count; i++) Avoid(agents[i], i, dt);
        for (int i = 0; i < agents.Count; i++) Move(agents[i], dt);
    }

    private static Vector3 Forward(NavAgent a)
    {
        var f = a.Transform.Forward;
        f.Y = 0;
        float l = f.Length();
        return l > 1e-5f ? f / l : Vector3.UnitZ;
    }

    private void Plan(NavAgent a, float dt)
    {
        a.Desired = Vector3.Zero;
        a.TargetSpeed = 0;
        a.Yielding = false;
        if (a.Cell < 0 && !Relocate(a)) return;
        if (!a.HasPathInternal || a.isStopped) return;
        var path = a.Path;
        var c = path.CornerBuffer;
        int n = path.CornerCount;
        var pos = a.Transform.Position;
        float reach = MathF.Max(0.12f, a.CurrentSpeed * dt * 1.5f);
        while (a.Corner < n - 1 && HDist(pos, c[a.Corner]) <= reach) a.Corner++;
        a.Remaining = RemainingFrom(a, pos);
        float stop = MathF.Max(a.stoppingDistance, 0.02f);
        if (a.Remaining <= stop)
        {
            a.Arrived = true;
            return;
        }
        a.Arrived = false;
        var to = c[a.Corner] - pos;
        to.Y = 0;
        float legLen = to.Length();
        if (legLen < 1e-5f) return;
        var dir = to / legLen;
        a.Desired = dir;
        float err = GMath.Angle(Forward(a), dir);
        float factor = err <= 20f ? 1f : err >= 70f ? 0f : 1f - (err - 20f) / 50f;
        float target = a.speed * factor;
        float acc = MathF.Max(a.acceleration, 0.1f);
        if (a.Corner < n - 1)
        {
            // slow into sharp corners so the turn happens at walking pace, not as a skid
            var next = c[a.Corner + 1] - c[a.Corner];
            next.Y = 0;
            float turn = next.LengthSquared() > 1e-8f ? GMath.Angle(dir, next) : 0f;
            float cornerSpeed = a.speed * MathF.Max(0.25f, 1f - turn / 110f);
            target = MathF.Min(target, MathF.Sqrt(cornerSpeed * cornerSpeed + 2f * acc * legLen));
        }
        else if (a.autoBraking)
        {
            target = MathF.Min(target, MathF.Max(0.3f, MathF.Sqrt(2f * acc * MathF.Max(0f, a.Remaining - stop))));
        }
        a.TargetSpeed = target;

        // no progress for a while (pinned by others in a doorway): ignore the others until moving again
        a.ProgressTimer += dt;
        if (a.ProgressTimer >= 1.5f)
        {
            if (a.ProgressMark - a.Remaining < 0.2f && a.GhostTimer <= 0f) a.GhostTimer = 1.5f;
            a.ProgressTimer = 0;
            a.ProgressMark = a.Remaining;
        }
    }

    private void Avoid(NavAgent a, int index, float dt)
    {
        a.Push = Vector3.Zero;
        if (a.GhostTimer > 0f) { a.GhostTimer -= dt; return; }
        if (a.Desired == Vector3.Zero && a.TargetSpeed == 0f && !a.HasPathInternal) return;
        var pos = a.Transform.Position;
        var agents = _agents;
        var push = Vector3.Zero;
        var dir = a.Desired;
        bool moving = dir != Vector3.Zero;
        var right = new Vector3(dir.Z, 0, -dir.X);
        var near = _neighbours.Around(pos, index);
        for (int n = 0; n < near.Length; n++)
        {
            int j = near[n];
            var b = agents[j];
            if (b.GhostTimer > 0f) continue;
            var bp = b.Transform.Position;
            if (MathF.Abs(bp.Y - pos.Y) > a.height) continue;
            var d = bp - pos;
            d.Y = 0;
            float dist = d.Length();
            if (dist > AvoidRange) continue;
            float minD = a.radius + b.radius;
            var away = dist > 1e-4f ? -d / dist : (a.Order < b.Order ? -Vector3.UnitX : Vector3.UnitX);
            if (dist < minD + 0.1f) push += away * ((minD + 0.1f - dist) * 4f);
            if (!moving || dist < 1e-4f) continue;
            float ahead = Vector3.Dot(dir, d) / dist;
            if (ahead < 0.2f) continue;
            float lateral = Vector3.Dot(right, d);
            if (MathF.Abs(lateral) > minD + 0.15f) continue;
            bool headOn = b.Desired != Vector3.Zero && Vector3.Dot(dir, b.Desired) < -0.5f;
            float urgency = 1f - dist / AvoidRange;
            if (headOn)
            {
                // both keep to their own right: opposite sides, so they pass
                push += right * (a.speed * 0.6f * urgency);
                if (ShouldYield(a, b, pos, bp, dist))
                {
                    a.Yielding = true;
                    a.TargetSpeed = 0f;
                    push += right * (a.speed * 0.4f);
                }
            }
            else
            {
                // someone standing or walking the same way in front: pass on the side with more room
                float side = lateral > 0 ? -1f : 1f;
                if (MathF.Abs(lateral) < 0.05f) side = 1f;
                push += right * (side * a.speed * 0.5f * urgency);
            }
        }
        // non-carving obstacles (things that move about): keep clear of their boxes locally
        for (int k = 0; k < _obstacles.Count; k++)
        {
            var o = _obstacles[k];
            if (o.carve || !o.IsActiveAndEnabled) continue;
            var local = o.Transform.InverseTransformPoint(pos) - o.center;
            var half = o.size * 0.5f;
            var scale = o.Transform.LossyScale;
            float mx = half.X + (a.radius + 0.4f) / MathF.Max(1e-3f, MathF.Abs(scale.X));
            float mz = half.Z + (a.radius + 0.4f) / MathF.Max(1e-3f, MathF.Abs(scale.Z));
            if (MathF.Abs(local.X) >= mx || MathF.Abs(local.Z) >= mz || MathF.Abs(local.Y) > half.Y + a.height) continue;
            // out through the nearer side
            var outward = mx - MathF.Abs(local.X) < mz - MathF.Abs(local.Z)
                ? new Vector3(MathF.Sign(local.X) == 0 ? 1 : MathF.Sign(local.X), 0, 0)
                : new Vector3(0, 0, MathF.Sign(local.Z) == 0 ? 1 : MathF.Sign(local.Z));
            var world = o.Transform.TransformDirection(outward);
            world.Y = 0;
            world = GMath.NormalizeSafe(world);
            if (moving && Vector3.Dot(world, dir) < -0.5f)
            {
                // straight ahead: step round it instead of being held back by it
                var toAgent = pos - o.Transform.TransformPoint(o.center);
                float side = Vector3.Dot(toAgent, right) < 0f ? -1f : 1f;
                world = right * side + world * 0.3f;
            }
            push += world * a.speed;
        }
        a.Push = push;
    }

    /// <summary>
    /// In a passage too narrow for two, the agent nearer to its narrowest point goes first; at equal
    /// distances the lower priority value, then the earlier registered agent.
    /// </summary>
    private bool ShouldYield(NavAgent a, NavAgent b, Vector3 pa, Vector3 pb, float dist)
    {
        var g = _grid!;
        float need = a.radius + b.radius;
        int steps = Math.Max(2, (int)(dist / g.CellSize));
        float minC = float.MaxValue, atT = 0.5f;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            var p = Vector3.Lerp(pa, pb, t);
            int col = g.ColumnOf(p.X, p.Z);
            int c = g.CellInColumn(col, p.Y, a.height, passableOnly: true);
            float cl = c >= 0 ? g.Clearance[c] : 0f;
            if (cl < minC) { minC = cl; atT = t; }
        }
        if (minC >= need) return false;
        float da = atT * dist, db = (1f - atT) * dist;
        if (MathF.Abs(da - db) > 0.3f) return da > db;
        if (a.avoidancePriority != b.avoidancePriority) return a.avoidancePriority > b.avoidancePriority;
        return a.Order > b.Order;
    }

    private void Move(NavAgent a, float dt)
    {
        var g = _grid!;
        var push = a.Push;
        if (a.Cell < 0) { a.Velocity = Vector3.Zero; return; }
        float acc = MathF.Max(a.acceleration, 0.1f);
        if (a.Arrived || a.isStopped || !a.HasPathInternal)
        {
            // without auto braking the stop is immediate; otherwise brake at the acceleration
            a.CurrentSpeed = a.autoBraking || !a.Arrived ? GMath.MoveTowards(a.CurrentSpeed, 0f, acc * 2f * dt) : 0f;
        }
        else a.CurrentSpeed = GMath.MoveTowards(a.CurrentSpeed, a.TargetSpeed, acc * dt);

        var pos = a.Transform.Position;
        var heading = a.Desired != Vector3.Zero ? a.Desired : Forward(a);
        var vel = heading * a.CurrentSpeed + push;
        float max = MathF.Max(a.speed, a.CurrentSpeed);
        vel = GMath.ClampMagnitude(vel, max);
        var step = vel * dt;
        if (a.HasPathInternal && !a.Arrived && a.Corner == a.Path.CornerCount - 1)
        {
            // never overshoot the destination at low frame rates
            float lim = MathF.Max(0f, a.Remaining);
            float sl = step.Length();
            if (sl > lim && sl > 0f) step *= lim / sl;
        }

        if (a.updatePosition && step.LengthSquared() > 1e-12f)
        {
            bool free = g.Blocked[a.Cell] != 0; // caught by a closing door: let it step out
            float need = g.Settings.AgentRadius - 0.02f;
            float here = g.ClearanceAt(a.Cell, pos);
            var target = pos + step;
            int r = TryStep(g, a.Cell, pos, target, free, need, here);
            if (r < 0)
            {
                // slide along whatever is in the way
                var tx = new Vector3(target.X, pos.Y, pos.Z);
                var tz = new Vector3(pos.X, pos.Y, target.Z);
                bool xFirst = MathF.Abs(step.X) >= MathF.Abs(step.Z);
                var t1 = xFirst ? tx : tz; var t2 = xFirst ? tz : tx;
                if ((r = TryStep(g, a.Cell, pos, t1, free, need, here)) >= 0) target = t1;
                else if ((r = TryStep(g, a.Cell, pos, t2, free, need, here)) >= 0) target = t2;
                else { r = a.Cell; target = pos; }
            }
            a.Cell = r;
            a.SmoothY = GMath.LerpUnclamped(a.SmoothY, g.Y[r], MathF.Min(1f, dt * 15f));
            if (MathF.Abs(a.SmoothY - g.Y[r]) > g.Settings.MaxClimb) a.SmoothY = g.Y[r];
            target.Y = a.SmoothY;
            a.Velocity = (target - pos) / dt;
            a.Transform.Position = target;
        }
        else a.Velocity = Vector3.Zero;

        if (a.updateRotation)
        {
            var face = a.Desired;
            if (face == Vector3.Zero)
            {
                var hv = new Vector3(a.Velocity.X, 0, a.Velocity.Z);
                if (hv.LengthSquared() > 0.04f && !a.Yielding) face = Vector3.Normalize(hv);
            }
            if (face != Vector3.Zero)
            {
                var want = GMath.LookRotation(face, Vector3.UnitY);
                a.Transform.Rotation = GMath.RotateTowards(a.Transform.Rotation, want, a.angularSpeed * dt);
            }
        }
        if (a.HasPathInternal) a.Remaining = RemainingFrom(a, a.Transform.Position);
    }

    /// <summary>The cell reached by a straight step, or -1 when the step leaves the area or comes closer to an edge than the agent may.</summary>
    private static int TryStep(NavGrid g, int cell, Vector3 from, Vector3 to, bool ignoreBlocked, float need, float here)
    {
        int r = g.Trace(cell, from, to, ignoreBlocked);
        if (r < 0) return -1;
        float c = g.ClearanceAt(r, to);
        // already too close (pushed, warped): any step that does not make it worse is allowed
        return c >= need || c >= here - 1e-4f ? r : -1;
    }

    // ---------------- debug overlay ----------------

    /// <summary>Fills plain data for a debug overlay: the outline of the walkable area (segment pairs) and each agent's path.</summary>
    public void FillDebug(NavDebugData data)
    {
        data.Clear();
        var g = _grid;
        if (g == null) return;
        float h = g.CellSize * 0.5f;
        for (int c = 0; c < g.CellCount; c++)
        {
            if (!g.Passable(c)) continue;
            var ctr = g.CellCenter(c);
            ctr.Y += 0.05f;
            for (int dir = 0; dir < 4; dir++)
            {
                int o = g.Links[c * 8 + dir];
                if (o >= 0 && g.Blocked[o] == 0) continue;
                float dx = NavGrid.Dx[dir], dz = NavGrid.Dz[dir];
                var mid = ctr + new Vector3(dx * h, 0, dz * h);
                var along = new Vector3(-dz * h, 0, dx * h);
                data.Outline.Add(mid - along);
                data.Outline.Add(mid + along);
            }
        }
        foreach (var a in _agents)
        {
            int first = data.Corners.Count;
            foreach (var p in a.pathCorners) data.Corners.Add(p);
            data.Agents.Add(new NavDebugAgent(a, a.Transform.Position, first, data.Corners.Count - first));
        }
    }
}
