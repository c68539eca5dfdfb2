using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Navigation;

namespace Gloam.Game.Routes;

/// <summary>
/// Plays a <see cref="Route"/> through the real input actions, as a player would: it only decides which
/// actions to hold or tap each frame (through an <see cref="ActionDriver"/>) from what it sees of the
/// player and the scene. It starts when the route's level loads and stops at its last step, at a step that
/// times out, or when the level is left.
/// </summary>
public sealed class RoutePlayer : IInputFeeder
{
    private const float MaxTurnPerFrame = 9f;
    private const string Move = "Player/Move", Look = "Player/Look";

    private readonly Engine.Engine _engine;
    private readonly ActionDriver _driver;
    private readonly NavPath _path = new();
    private readonly List<Vector3> _corners = new();
    private Scene? _scene;
    private Player? _player;
    private int _step = -1;
    private double _stepStart, _routeStart;
    private bool _stepBegun;
    private int _navVersion = -1;
    private Vector3 _lastProgressPos;
    private double _lastProgressTime;

    public Route Route { get; }
    public RouteStatus Status { get; private set; } = RouteStatus.Waiting;
    public string Message { get; private set; } = "";
    public int StepsDone => Math.Max(0, _step);
    /// <summary>Game seconds from the level's load to the route's end.</summary>
    public double Duration { get; private set; }
    /// <summary>Asks the application to quit a few seconds after the route ends (for headless runs).</summary>
    public bool QuitWhenDone { get; set; }
    /// <summary>
    /// Quit if the route ends inside its level (failed, or its steps played without taking the exit), even when
    /// it is not the last one: a route waiting for the next level would wait for ever.
    /// </summary>
    public bool QuitUnlessLeft { get; set; }
    /// <summary>The route ended because its level was left for another scene.</summary>
    public bool LeftLevel { get; private set; }
    public event Action<RoutePlayer>? Ended;

    public RoutePlayer(Engine.Engine engine, Route route)
    {
        _engine = engine;
        Route = route;
        // targets split once, here: looking one up in play allocates nothing
        foreach (var step in route.Steps)
        {
            var t = step.Target;
            if (t == null || _targets.ContainsKey(t)) continue;
            int slash = t.IndexOf('/');
            _targets[t] = slash < 0 ? (t, null) : (t[..slash], t[(slash + 1)..]);
        }
        engine.Input.AddFeeder(this);           // before the driver: decisions made here reach it in the same frame
        _driver = new ActionDriver(engine.Input);
        engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public static RoutePlayer Attach(Engine.Engine engine, string file, bool quitWhenDone)
        => new(engine, Route.Load(file)) { QuitWhenDone = quitWhenDone };

    private void OnSceneLoaded(Scene scene)
    {
        if (Status == RouteStatus.Running) { LeftLevel = true; End(RouteStatus.Finished, $"left the level for '{scene.Name}' after {StepsDone} steps"); return; }
        if (Status != RouteStatus.Waiting || scene.Name != Route.Level) return;
        _scene = scene;
        _player = scene.FindFirst<Player>();
        Status = RouteStatus.Running;
        _routeStart = _engine.Time.Time;
        _step = 0;
        _stepBegun = false;
        _engine.Log.Report($"Route: playing {Route}");
    }

    /// <summary>Bytes this player allocated itself in its frames (its messages): a benchmark weighing the game leaves them out.</summary>
    public long OwnBytes { get; private set; }

    void IInputFeeder.Feed(InputSystem input, long frame)
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        Feed();
        OwnBytes += GC.GetAllocatedBytesForCurrentThread() - a;
    }

    private void Feed()
    {
        if (Status == RouteStatus.Finished || Status == RouteStatus.Failed)
        {
            bool quit = QuitWhenDone || (QuitUnlessLeft && !LeftLevel);
            if (quit && _engine.Time.RealTime > _quitAt) _engine.App.Quit();
            return;
        }
        if (Status != RouteStatus.Running || _scene == null) return;
        if (_player == null || _player.SceneObject.IsDestroyed) { Fail("no player in the level"); return; }
        double now = _engine.Time.Time;
        if (now - _routeStart > Route.TimeLimit) { Fail($"over the time limit of {Route.TimeLimit} s at {Current}"); return; }
        while (_step < Route.Steps.Count)
        {
            var s = Route.Steps[_step];
            if (!_stepBegun) { _stepBegun = true; _stepStart = now; Begin(s); }
            if (Status != RouteStatus.Running) return;
            if (!Advance(s, now - _stepStart)) return;
            _driver.ReleaseAll();
            _step++;
            _stepBegun = false;
        }
        End(RouteStatus.Finished, $"all {Route.Steps.Count} steps played");
    }

    private RouteStep Current => Route.Steps[Math.Min(_step, Route.Steps.Count - 1)];

    private void Begin(RouteStep s)
    {
        switch (s.Kind)
        {
            case RouteStepKind.Press: _driver.Tap(s.Action); break;
            case RouteStepKind.Hold: _driver.Hold(s.Action); break;
            case RouteStepKind.Crouch:
                if (Crouching != s.Flag) _driver.Tap("Player/Crouch");
                break;
            case RouteStepKind.Run:
                if (Running != s.Flag) _driver.Tap("Player/Sprint");
                break;
            case RouteStepKind.WalkTo:
                _navVersion = -1;
                _lastProgressPos = _player!.Transform.Position;
                _lastProgressTime = _engine.Time.Time;
                break;
        }
        if ((s.Target != null) && Find(s.Target) == null) Fail($"{s}: no object '@{s.Target}' in the level");
    }

    /// <summary>Drives one frame of a step; true when the step is done.</summary>
    private bool Advance(RouteStep s, double elapsed)
    {
        if (elapsed > s.Timeout && s.Kind is RouteStepKind.WalkTo or RouteStepKind.LookAt or RouteStepKind.WaitForEnemy)
        {
            Fail($"{s} timed out after {s.Timeout} s (player at {Fmt(_player!.Transform.Position)}, carrying [{Carried()}])");
            return false;
        }
        switch (s.Kind)
        {
            case RouteStepKind.Press: return elapsed > 0;          // the tap was fed last frame
            case RouteStepKind.Hold:
                if (elapsed < s.Seconds) { _driver.Hold(s.Action); return false; }
                _driver.Release(s.Action);
                return true;
            case RouteStepKind.Wait: return elapsed >= s.Seconds;
            case RouteStepKind.Crouch: return Crouching == s.Flag || elapsed > 1.0;
            case RouteStepKind.Run: return Running == s.Flag || elapsed > 1.0;
            case RouteStepKind.LookAt: return TurnTowards(TargetPoint(s), pitch: true) < 2f;
            case RouteStepKind.WaitForEnemy:
                return Find(s.Target!)?.GetComponent<AI>() is { } ai && ai.AIState == s.State && Clear(s, ai);
            case RouteStepKind.WalkTo: return Walk(s);
        }
        return true;
    }

    /// <summary>What a player peeking round a corner waits for: the enemy far enough off and walking away.</summary>
    private bool Clear(RouteStep s, AI ai)
    {
        var p = _player!.Transform.Position;
        var e = ai.Transform.Position;
        if (s.Beyond > 0f && HorizontalDistance(p, e) <= s.Beyond) return false;
        if (!s.Away) return true;
        // walking, not merely facing: one that stands at the end of its beat is about to turn round
        var off = new Vector2(e.X - p.X, e.Z - p.Z);
        var v = ai.GetNavmeshAgent()?.velocity ?? Vector3.Zero;
        var going = new Vector2(v.X, v.Z);
        if (off.LengthSquared() < 1e-6f || going.LengthSquared() < 0.5f * 0.5f) return false;
        return Vector2.Dot(Vector2.Normalize(off), Vector2.Normalize(going)) > 0.5f;
    }

    private bool Walk(RouteStep s)
    {
        var p = _player!.Transform.Position;
        var goal = TargetPoint(s);
        if (HorizontalDistance(p, goal) <= s.Within) { _driver.Release(Move); _driver.Release(Look); return true; }

        var nav = _engine.Navigation;
        if (!s.Straight && nav.HasData && (_navVersion != nav.Version || _corners.Count == 0))
        {
            _navVersion = nav.Version;
            _corners.Clear();
            float feet = _player.Height * 0.5f;
            var from = p - new Vector3(0, feet, 0);
            if (!nav.SamplePosition(goal, 3f, out var end)) end = goal;
            if (nav.CalculatePath(from, end, _path) != NavPathStatus.Invalid)
                foreach (var c in _path.Corners) _corners.Add(c);
        }
        while (_corners.Count > 1 && HorizontalDistance(p, _corners[0]) < 0.35f) _corners.RemoveAt(0);
        var aim = _corners.Count > 0 && !s.Straight ? _corners[0] : goal;
        if (_corners.Count == 1 && HorizontalDistance(p, _corners[0]) < 0.35f) aim = goal;

        var to = aim - p; to.Y = 0;
        if (to.LengthSquared() < 1e-6f) to = goal - p;
        to.Y = 0;
        var dir = GMath.NormalizeSafe(to);
        TurnTowards(p + dir * 10f + new Vector3(0, _player.cameraTransform?.Position.Y - p.Y ?? 0.7f, 0), pitch: true);
        var t = _player.Transform;
        var m = new Vector2(Vector3.Dot(dir, t.Right), Vector3.Dot(dir, t.Forward));
        float slow = Math.Clamp(HorizontalDistance(p, goal) / 0.8f, 0.35f, 1f);
        _driver.Hold(Move, (m.LengthSquared() > 1e-8f ? Vector2.Normalize(m) : Vector2.Zero) * slow);

        // Stuck against something: plan again from where we are.
        double now = _engine.Time.Time;
        if (Vector3.DistanceSquared(p, _lastProgressPos) > 0.25f * 0.25f) { _lastProgressPos = p; _lastProgressTime = now; }
        else if (now - _lastProgressTime > 2.0) { _corners.Clear(); _lastProgressTime = now; }
        return false;
    }

    /// <summary>Holds the look action so the view turns towards a point; returns the remaining angle.</summary>
    private float TurnTowards(Vector3 point, bool pitch)
    {
        var player = _player!;
        var eye = player.cameraTransform?.Position ?? player.Transform.Position;
        var d = point - eye;
        float yawTarget = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        float pitchTarget = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * (180f / MathF.PI);
        var f = player.Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        float dy = DeltaAngle(yaw, yawTarget);
        float dp = pitch ? Math.Clamp(pitchTarget, -85f, 85f) - player.look.Y : 0f;
        var want = new Vector2(dy, dp);
        float len = want.Length();
        if (len < 0.05f) { _driver.Release(Look); return len; }
        if (len > MaxTurnPerFrame) want *= MaxTurnPerFrame / len;
        // The motor turns by |v| * sensitivity * v: solve for v.
        float sens = Sensitivity(player);
        float mag = MathF.Sqrt(want.Length() / sens);
        _driver.Hold(Look, Vector2.Normalize(want) * mag);
        return len;
    }

    private float Sensitivity(Player p)
        => p.uiSettingsMenu?.sensitivitySlider?.value is float v && v > 0.01f ? v : Math.Max(0.01f, _engine.Store.GetFloat("sensitivitySaveValue", 3f));

    private bool Crouching => _player?.GetComponent<PlayerCrouching>()?.IsCrouching ?? false;
    private bool Running => _player?.GetComponent<PlayerSprinting>()?.isPressed ?? false;

    private Vector3 TargetPoint(RouteStep s)
        => s.Point ?? Find(s.Target!)?.Transform.Position ?? _player!.Transform.Position;

    // the current step's target is looked up every frame: keep it while it lives
    private string? _foundTarget;
    private SceneObject? _found;

    private SceneObject? Find(string target)
    {
        if (_scene == null) return null;
        if (ReferenceEquals(target, _foundTarget) && _found is { IsDestroyed: false } hit && hit.Scene == _scene) return hit;
        _found = FindNow(target);
        _foundTarget = _found == null ? null : target;
        return _found;
    }

    private readonly Dictionary<string, (string Id, string? Path)> _targets = new();

    private SceneObject? FindNow(string target)
    {
        if (!_targets.TryGetValue(target, out var split))
        {
            int slash = target.IndexOf('/');
            split = slash < 0 ? (target, null) : (target[..slash], target[(slash + 1)..]);
        }
        var o = _scene!.FindByDataId(split.Id);
        if (o == null || split.Path == null) return o;
        return o.Transform.Find(split.Path)?.SceneObject;
    }

    private double _quitAt;

    private string Carried()
    {
        var inv = _player?.GetComponent<Inventory>();
        return inv == null ? "" : string.Join(", ", inv.items.Select(i => i.itemName));
    }

    private void Fail(string why) => End(RouteStatus.Failed, why);

    private void End(RouteStatus status, string message)
    {
        if (Status is RouteStatus.Finished or RouteStatus.Failed) return;
        Status = status;
        Message = message;
        Duration = _engine.Time.Time - _routeStart;
        _driver.ReleaseAll();
        _quitAt = _engine.Time.RealTime + 3.0;
        if (status == RouteStatus.Failed) _engine.Log.Error($"Route {Route.Level}: {message}");
        else _engine.Log.Report($"Route {Route.Level}: {message} in {Duration:0.0} s");
        Ended?.Invoke(this);
    }

    public void Detach()
    {
        _engine.Input.RemoveFeeder(this);
        _driver.Detach();
        _engine.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X, z = a.Z - b.Z;
        return MathF.Sqrt(x * x + z * z);
    }

    private static string Fmt(Vector3 v) => FormattableString.Invariant($"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");
}
