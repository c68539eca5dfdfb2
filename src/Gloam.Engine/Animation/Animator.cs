/*
 * Moves and turns child transforms by mixing the clips of a controller's states. Binding comes
 * first: it resolves curves to target entries and events to delegates, and stepping does nothing
 * until it has succeeded. From then on AnimationSystem calls Step once per frame, which advances
 * the playing states and fires the events they cross, checks transitions, and writes the blended
 * pose. Game code steers this through parameters, which conditions and blend states read, or
 * directly through Play and CrossFade.
 */
using System.Numerics;
using System.Reflection;

namespace Gloam.Engine.Animation;

/// <summary>
/// Plays a controller's state machine on the children of its object: parameters drive transitions and
/// blends, clips pose children by path, and clip events call public methods of the object's behaviours.
/// Runs in the after-frame phase on game time.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Controller asset name (content/animation/&lt;name&gt;.json).</summary>
    public string controller = "";
    /// <summary>
    /// Scales the time step of both the states and the fade. A negative product is clamped to zero
    /// in Step, so it freezes the animator instead of playing it backwards.
    /// </summary>
    public float speed = 1f;

    private AnimatorController? _ctrl;
    /// <summary>
    /// Both arrays are as long as the controller's parameter list and share its indices. Bools and
    /// triggers are kept in _ints as 0 or 1.
    /// </summary>
    private float[] _floats = [];
    private int[] _ints = [];
    /// <summary>
    /// Ids already complained about, so that a wrong id used in every frame is logged once.
    /// </summary>
    private HashSet<int>? _reported;

    // pose targets: one entry per (child, property) any clip animates
    private Transform?[] _targets = [];
    /// <summary>
    /// This array and the next four run parallel to _targets.
    /// </summary>
    private bool[] _isRotation = [];
    /// <summary>
    /// The local pose found at binding. It fills in for whatever share of the weight the playing
    /// clips leave unclaimed.
    /// </summary>
    private Vector3[] _bindPos = [];
    private Quaternion[] _bindRot = [];
    /// <summary>
    /// Weighted sums for the pose being built: a position uses X, Y and Z, a rotation all four
    /// parts of its quaternion.
    /// </summary>
    private Vector4[] _acc = [];
    private float[] _weight = [];
    /// <summary>
    /// Indexed by clip, then by curve; gives the target entry, or -1 where the child was not found.
    /// </summary>
    private int[][] _curveEntry = [];
    private BoundEvent[][] _events = [];

    /// <summary>
    /// _next has a meaning only while a fade runs, that is while _transDuration is above zero.
    /// </summary>
    private StatePlay _cur, _next;
    /// <summary>
    /// Index of the controller transition behind the fade, -1 for none, -2 for a fade asked for by
    /// CrossFade.
    /// </summary>
    private int _transition = -1;
    private float _transTime, _transDuration;
    private bool _bound;

    private struct StatePlay
    {
        public int State;
        /// <summary>
        /// Time in clip lengths. Norm is not wrapped, so 2.25 means a quarter into the third cycle;
        /// Prev is its value before the latest advance, and events between the two fire.
        /// </summary>
        public float Norm, Prev;
    }

    private sealed class BoundEvent(ClipEvent e, Action[] calls)
    {
        public readonly ClipEvent Event = e;
        /// <summary>
        /// One call for each behaviour that has a matching method, with the argument already bound.
        /// </summary>
        public readonly Action[] Calls = calls;
    }

    /// <summary>Set when the controller could not be loaded or bound; the animator then does nothing.</summary>
    public string? LoadError { get; private set; }

    /// <summary>The controller in use; setting it in code replaces the named asset.</summary>
    public AnimatorController? Controller
    {
        get => _ctrl;
        set
        {
            _ctrl = value;
            // Unbound before anything else, because the arrays still describe the old controller.
            // If the animator has not started yet, OnStart does the binding.
            _bound = false;
            LoadError = null;
            if (value != null && Started) Bind();
        }
    }

    /// <summary>Stable id of a parameter or state name, computed once and kept by callers.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            // FNV-1a with its standard 32-bit constants, taken over UTF-16 characters. Unlike
            // string.GetHashCode, it gives the same id in every run. The multiplication is meant
            // to overflow, hence the unchecked block.
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>
    /// Registering here and unregistering in OnDisable is what limits stepping to enabled
    /// animators.
    /// </summary>
    protected override void OnEnable() => Engine.Animation.Register(this);
    protected override void OnDisable() => Engine.Animation.Unregister(this);

    protected override void OnStart()
    {
        // A controller assigned in code before the start wins over the named asset.
        if (_ctrl == null && !string.IsNullOrEmpty(controller))
        {
            try { _ctrl = Engine.Animation.LoadController(controller); }
            catch (AnimationLoadException ex)
            {
                LoadError = ex.Message;
                Log.Error($"Animator on '{Name}': {ex.Message}");
                return;
            }
        }
        if (_ctrl != null) Bind();
    }

    /// <summary>Resolves child paths and event methods now; throws <see cref="AnimationLoadException"/> naming the file and the event.</summary>
    public void Rebind()
    {
        if (_ctrl == null) throw new InvalidOperationException($"Animator on '{Name}' has no controller.");
        // Parameters go back to their defaults too, and the pose the children have at this moment
        // becomes the new bind pose.
        BindOrThrow(_ctrl);
    }

    /// <summary>
    /// Turns a failed binding into LoadError and a log entry, for callers that must not throw.
    /// </summary>
    private void Bind()
    {
        try { BindOrThrow(_ctrl!); }
        catch (AnimationLoadException ex)
        {
            LoadError = ex.Message;
            _bound = false;
            Log.Error($"Animator on '{Name}': {ex.Message}");
        }
    }

    private void BindOrThrow(AnimatorController c)
    {
        // Cleared first and set again on the last line, so an exception on the way leaves the
        // animator unbound and idle.
        _bound = false;
        LoadError = null;
        var behaviours = new List<Behaviour>();
        SceneObject.GetComponents(behaviours);

        // Events are resolved before any field of the old binding is replaced, because an event
        // without a method throws.
        var events = new BoundEvent[c.Clips.Length][];
        for (int ci = 0; ci < c.Clips.Length; ci++)
        {
            var clip = c.Clips[ci];
            events[ci] = new BoundEvent[clip.Events.Length];
            for (int ei = 0; ei < clip.Events.Length; ei++)
                events[ci][ei] = new BoundEvent(clip.Events[ei], ResolveEvent(c, clip, clip.Events[ei], behaviours));
        }

        var targets = new List<Transform?>();
        var isRot = new List<bool>();
        // Curves with the same path and property share one entry across all clips. Two clips that
        // both turn "Arm" therefore add into the same sum, which is what lets them blend.
        var keys = new Dictionary<(string, CurveProperty), int>();
        var curveEntry = new int[c.Clips.Length][];
        for (int ci = 0; ci < c.Clips.Length; ci++)
        {
            var clip = c.Clips[ci];
            curveEntry[ci] = new int[clip.Curves.Length];
            for (int k = 0; k < clip.Curves.Length; k++)
            {
                var cv = clip.Curves[k];
                if (!keys.TryGetValue((cv.Path, cv.Property), out int entry))
                {
                    var t = cv.Path.Length == 0 ? Transform : Transform.Find(cv.Path);
                    // A missing child is reported but does not stop the binding. Its null entry is
                    // kept, so further curves for the same path and property find it and log
                    // nothing more.
                    if (t == null)
                        Log.Error($"Animator on '{Name}': {c.Source}: clip '{clip.Name}' animates '{cv.Path}', which is not a child of '{Name}'");
                    entry = targets.Count;
                    keys[(cv.Path, cv.Property)] = entry;
                    targets.Add(t);
                    isRot.Add(cv.Property == CurveProperty.Rotation);
                }
                // AddClip skips curves marked -1.
                curveEntry[ci][k] = targets[entry] == null ? -1 : entry;
            }
        }
        _targets = targets.ToArray();
        _isRotation = isRot.ToArray();
        // Captured now, before the first step of this binding writes to the children.
        _bindPos = new Vector3[_targets.Length];
        _bindRot = new Quaternion[_targets.Length];
        for (int i = 0; i < _targets.Length; i++)
        {
            _bindPos[i] = _targets[i]?.LocalPosition ?? default;
            _bindRot[i] = _targets[i]?.LocalRotation ?? Quaternion.Identity;
        }
        _acc = new Vector4[_targets.Length];
        _weight = new float[_targets.Length];
        _curveEntry = curveEntry;
        _events = events;

        _floats = new float[c.Parameters.Length];
        _ints = new int[c.Parameters.Length];
        for (int i = 0; i < c.Parameters.Length; i++)
        {
            _floats[i] = c.Parameters[i].DefaultFloat;
            _ints[i] = c.Parameters[i].DefaultInt;
        }
        Enter(ref _cur, c.DefaultState, 0f);
        _transition = -1;
        _bound = true;
    }

    private Action[] ResolveEvent(AnimatorController c, AnimationClip clip, ClipEvent e, List<Behaviour> behaviours)
    {
        // Reflection is done here, once per binding, so that firing an event later is a plain
        // delegate call.
        var calls = new List<Action>();
        foreach (var b in behaviours)
        {
            var m = FindMethod(b.GetType(), e);
            if (m == null) continue;
            var target = b;
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                var call = (Action)Delegate.CreateDelegate(typeof(Action), target, m);
                calls.Add(call);
            }
            else
            {
                // FindMethod accepts a parameter only if it is a float, int or string and the
                // event carries that argument, so the last branch is certain to be the string
                // case.
                var pt = ps[0].ParameterType;
                if (pt == typeof(float)) { var d = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), target, m); float v = e.FloatArgument ?? 0f; calls.Add(() => d(v)); }
                else if (pt == typeof(int)) { var d = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), target, m); int v = e.IntArgument ?? 0; calls.Add(() => d(v)); }
                else { var d = (Action<string>)Delegate.CreateDelegate(typeof(Action<string>), target, m); string v = e.StringArgument ?? ""; calls.Add(() => d(v)); }
            }
        }
        // An event that reaches no behaviour fails the whole binding, which brings a misspelt name
        // to light at load and not in play.
        if (calls.Count == 0)
            throw new AnimationLoadException(
                $"{c.Source}: clip '{clip.Name}' event '{e.Function}' at {e.Time:0.###} s: no behaviour on '{Name}' has a public method '{e.Function}' (taking nothing, a float, an int or a string)");
        return calls.ToArray();
    }

    private static MethodInfo? FindMethod(Type type, ClipEvent e)
    {
        // Prefers a method that takes an argument the event carries and falls back to one without
        // parameters. With a float argument, Hit(float) beats Hit() in whichever order reflection
        // lists them; an event without arguments can match only Hit().
        MethodInfo? best = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != e.Function || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) { if (best == null || e.FloatArgument == null && e.IntArgument == null && e.StringArgument == null) best ??= m; continue; }
            if (ps.Length != 1) continue;
            var pt = ps[0].ParameterType;
            bool fits = pt == typeof(float) ? e.FloatArgument != null
                : pt == typeof(int) ? e.IntArgument != null
                : pt == typeof(string) && e.StringArgument != null;
            if (fits) best = m;
        }
        return best;
    }

    // ---------------- parameters ----------------

    private int Param(int id, AnimatorParameterType type)
    {
        var c = _ctrl;
        int i = c?.FindParameter(id) ?? -1;
        // A trigger is accepted where a bool is asked for, so SetBool and GetBool work on
        // triggers. The reverse is an error.
        if (i >= 0 && (c!.Parameters[i].Type == type || type == AnimatorParameterType.Bool && c.Parameters[i].Type == AnimatorParameterType.Trigger)) return i;
        _reported ??= new HashSet<int>();
        if (_reported.Add(id))
            Log.Error(i < 0
                ? $"Animator on '{Name}': no parameter with id {id} in '{c?.Source ?? "(no controller)"}'"
                : $"Animator on '{Name}': parameter '{c!.Parameters[i].Name}' is a {c.Parameters[i].Type}, not a {type}");
        return -1;
    }

    /// <summary>
    /// As with the other setters, a value set before binding is dropped, since there is no array to
    /// hold it yet. The getters answer zero or false until then.
    /// </summary>
    public void SetFloat(int id, float value) { int i = Param(id, AnimatorParameterType.Float); if (i >= 0 && _bound) _floats[i] = value; }
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public float GetFloat(int id) { int i = Param(id, AnimatorParameterType.Float); return i >= 0 && _bound ? _floats[i] : 0f; }
    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public void SetBool(int id, bool value) { int i = Param(id, AnimatorParameterType.Bool); if (i >= 0 && _bound) _ints[i] = value ? 1 : 0; }
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public bool GetBool(int id) { int i = Param(id, AnimatorParameterType.Bool); return i >= 0 && _bound && _ints[i] != 0; }
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public void SetInteger(int id, int value) { int i = Param(id, AnimatorParameterType.Int); if (i >= 0 && _bound) _ints[i] = value; }
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public int GetInteger(int id) { int i = Param(id, AnimatorParameterType.Int); return i >= 0 && _bound ? _ints[i] : 0; }
    public int GetInteger(string name) => GetInteger(StringToHash(name));

    /// <summary>
    /// The trigger stays set until a transition that has it as a condition is taken, or until
    /// ResetTrigger.
    /// </summary>
    public void SetTrigger(int id) { int i = Param(id, AnimatorParameterType.Trigger); if (i >= 0 && _bound) _ints[i] = 1; }
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void ResetTrigger(int id) { int i = Param(id, AnimatorParameterType.Trigger); if (i >= 0 && _bound) _ints[i] = 0; }
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    // ---------------- state ----------------

    public bool IsBound => _bound;
    /// <summary>
    /// During a fade this is still the state being left; NextStateName gives the one being entered.
    /// </summary>
    public string CurrentStateName => _bound ? _ctrl!.States[_cur.State].Name : "";
    /// <summary>Time in the current state in clip lengths (1 = one full play).</summary>
    public float CurrentNormalizedTime => _bound ? _cur.Norm : 0f;
    public bool IsInTransition => _transDuration > 0f;
    public string NextStateName => _bound && IsInTransition ? _ctrl!.States[_next.State].Name : "";
    public bool IsInState(string name) => _bound && _ctrl!.States[_cur.State].Name == name;

    /// <summary>Switches to a state at once.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (!_bound) return;
        int s = _ctrl!.FindState(state);
        if (s < 0) { Log.Error($"Animator on '{Name}': no state '{state}' in {_ctrl.Source}"); return; }
        Enter(ref _cur, s, normalizedTime);
        // A zero duration also ends any fade in progress, so the next pose comes from the new
        // state alone.
        _transition = -1; _transDuration = 0;
    }

    /// <summary>Fades into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration)
    {
        if (!_bound) return;
        int s = _ctrl!.FindState(state);
        if (s < 0) { Log.Error($"Animator on '{Name}': no state '{state}' in {_ctrl.Source}"); return; }
        // No controller transition stands behind this fade, so it passes -2, which is neither an
        // index nor the -1 for none.
        StartTransition(s, duration, -2);
    }

    private static void Enter(ref StatePlay p, int state, float norm)
    {
        p.State = state;
        p.Norm = norm;
        // just below the start so an event at time 0 fires on the first step
        p.Prev = norm - 1e-5f;
    }

    private void StartTransition(int to, float duration, int transitionIndex)
    {
        // Without a duration there is nothing to blend, and the state changes at once.
        if (duration <= 0f)
        {
            Enter(ref _cur, to, 0f);
            _transition = -1; _transDuration = 0;
            return;
        }
        // Must come before _next is overwritten. If a fade from A to B is cut short by C, the new
        // fade runs from B, at full weight, to C, and A drops out.
        if (_transition >= 0 || _transDuration > 0) _cur = _next; // an interrupting fade starts from where the last was heading
        Enter(ref _next, to, 0f);
        _transition = transitionIndex;
        _transTime = 0;
        _transDuration = duration;
    }

    // ---------------- update ----------------

    internal void Step(float dt)
    {
        if (!_bound) return;
        // Speed applies before anything uses the step, so fades slow down and stop together with
        // the clips.
        dt *= speed;
        if (dt < 0f) dt = 0f;
        var c = _ctrl!;
        bool fading = _transDuration > 0f;
        Advance(ref _cur, dt);
        if (fading)
        {
            // Both states keep playing during a fade, so both can fire events.
            Advance(ref _next, dt);
            _transTime += dt;
            if (_transTime >= _transDuration)
            {
                // The state entered keeps the time it gained while fading in, so it plays on
                // without a restart.
                _cur = _next;
                _transition = -1;
                _transDuration = 0;
                fading = false;
            }
        }
        // Checked after the advance so that exit times see this frame's time, and before the pose
        // so that an immediate change of state shows in the same frame.
        CheckTransitions(c, fading);
        Pose();
    }

    private float StateLength(AnimatorState s, out int i0, out int i1, out float w1)
    {
        // Picks the clips on either side of the blend parameter and the weight w1 of the second; a
        // plain state yields its one clip twice with w1 at 0. With thresholds 0, 2 and 6 and a
        // value of 3, it takes the second and third clips with w1 = (3 - 2) / 4 = 0.25. Thresholds
        // must be in ascending order.
        var clips = _ctrl!.Clips;
        if (s.Clip >= 0) { i0 = i1 = s.Clip; w1 = 0; return clips[s.Clip].Length; }
        var b = s.Blend;
        float v = _floats[s.BlendParameter];
        if (b.Length == 1 || v <= b[0].Threshold) { i0 = i1 = b[0].Clip; w1 = 0; }
        else if (v >= b[^1].Threshold) { i0 = i1 = b[^1].Clip; w1 = 0; }
        else
        {
            // Cannot run off the end: the value is known to be below the last threshold here.
            int k = 1;
            while (b[k].Threshold < v) k++;
            float span = b[k].Threshold - b[k - 1].Threshold;
            w1 = span > 0 ? (v - b[k - 1].Threshold) / span : 1f;
            i0 = b[k - 1].Clip; i1 = b[k].Clip;
        }
        // Both clips are sampled at the same normalised time, so the cycle length has to be mixed
        // like the pose. Lengths of 1.0 s and 0.6 s with w1 = 0.25 give 0.9 s.
        return clips[i0].Length * (1f - w1) + clips[i1].Length * w1;
    }

    private void Advance(ref StatePlay p, float dt)
    {
        var s = _ctrl!.States[p.State];
        float len = StateLength(s, out int i0, out int i1, out float w1);
        p.Prev = p.Norm;
        // Converts seconds to clip lengths: 0.1 s of a 0.5 s clip adds 0.2. The lower bound on the
        // length prevents a division by zero.
        p.Norm += dt * s.Speed / MathF.Max(len, 1e-4f);
        // Without forward movement no event can have been crossed.
        if (p.Norm <= p.Prev) return;
        // events of the clip that dominates the blend, each crossed once per play or per cycle
        int ci = w1 >= 0.5f ? i1 : i0;
        var evs = _events[ci];
        if (evs.Length == 0) return;
        var clip = _ctrl.Clips[ci];
        if (clip.Loop)
        {
            // Looks at every cycle the step touches, up to the latest five. For an event at 0.05 s
            // in a 0.5 s clip and a step from 0.9 to 1.15, cycle 0 puts it at 0.1, already past,
            // and cycle 1 puts it at 1.1, so it fires once.
            int first = (int)MathF.Floor(p.Prev), last = (int)MathF.Floor(p.Norm);
            if (last - first > 4) first = last - 4; // a huge step: a few cycles' worth is plenty
            for (int k = first; k <= last; k++)
                for (int e = 0; e < evs.Length; e++)
                {
                    float x = k + evs[e].Event.Time / clip.Length;
                    // Open at the start and closed at the end: an event exactly at the end of one
                    // step fires then and is not repeated in the next.
                    if (x > p.Prev && x <= p.Norm) Fire(evs[e]);
                }
        }
        else
        {
            // Time runs on past 1 here without starting a new cycle, so an event once passed does
            // not come round again.
            for (int e = 0; e < evs.Length; e++)
            {
                float x = evs[e].Event.Time / clip.Length;
                if (x > p.Prev && x <= p.Norm) Fire(evs[e]);
            }
        }
    }

    private void Fire(BoundEvent e)
    {
        var calls = e.Calls;
        for (int i = 0; i < calls.Length; i++)
        {
            // Guarded one by one, so a handler that throws keeps neither the remaining calls nor
            // the rest of the step from running.
            try { calls[i](); }
            catch (Exception ex) { Engine.Fault(this, "event " + e.Event.Function, ex); }
        }
    }

    private void CheckTransitions(AnimatorController c, bool fading)
    {
        // At most one transition is taken per step, and the first in the controller's order that
        // qualifies wins.
        var ts = c.Transitions;
        // any-state transitions first (death, attack), and they may cut into a fade
        for (int i = 0; i < ts.Length; i++)
        {
            var t = ts[i];
            if (t.From != -1) continue;
            // While fading, the target counts as the state already reached. Otherwise a condition
            // that stays true, such as a bool, would restart the same fade in every frame.
            int heading = fading ? _next.State : _cur.State;
            if (t.To == heading && !t.CanTransitionToSelf) continue;
            if (t.HasExitTime && _cur.Norm < t.ExitTime) continue;
            if (!ConditionsHold(t)) continue;
            Take(t, i);
            return;
        }
        // Transitions that leave a particular state wait until the fade is over.
        if (fading) return;
        for (int i = 0; i < ts.Length; i++)
        {
            var t = ts[i];
            if (t.From != _cur.State) continue;
            // The time is not wrapped, so an exit time once reached stays reached in later cycles,
            // and a value of 2.5 waits for two and a half plays.
            if (t.HasExitTime && _cur.Norm < t.ExitTime) continue;
            if (!ConditionsHold(t)) continue;
            Take(t, i);
            return;
        }
    }

    private void Take(AnimatorTransition t, int index)
    {
        // Uses up the triggers this transition depends on, so one SetTrigger causes one
        // transition. Triggers it does not name stay set for others.
        foreach (var cond in t.Conditions)
            if (_ctrl!.Parameters[cond.Parameter].Type == AnimatorParameterType.Trigger) _ints[cond.Parameter] = 0;
        StartTransition(t.To, t.Duration, index);
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var conds = t.Conditions;
        // All conditions must hold. An empty list passes, which leaves a transition to its exit
        // time alone.
        for (int i = 0; i < conds.Length; i++)
        {
            var cd = conds[i];
            // Only Greater and Less need the type, to choose between the two arrays. The other
            // modes read _ints.
            var type = _ctrl!.Parameters[cd.Parameter].Type;
            bool ok = cd.Mode switch
            {
                ConditionMode.If => _ints[cd.Parameter] != 0,
                ConditionMode.IfNot => _ints[cd.Parameter] == 0,
                ConditionMode.Greater => type == AnimatorParameterType.Float ? _floats[cd.Parameter] > cd.Threshold : _ints[cd.Parameter] > cd.Threshold,
                ConditionMode.Less => type == AnimatorParameterType.Float ? _floats[cd.Parameter] < cd.Threshold : _ints[cd.Parameter] < cd.Threshold,
                ConditionMode.Equals => _ints[cd.Parameter] == (int)cd.Threshold,
                ConditionMode.NotEqual => _ints[cd.Parameter] != (int)cd.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    // ---------------- pose ----------------

    private void Pose()
    {
        int n = _targets.Length;
        if (n == 0) return;
        // The sums belong to a single frame and start again from zero.
        Array.Clear(_acc);
        Array.Clear(_weight);
        // Read afresh, because the transition check just before may have started or replaced a
        // fade.
        bool fading = _transDuration > 0f;
        float p = fading ? GMath.Clamp01(_transTime / _transDuration) : 0f;
        // The two shares add up to 1. At 0.1 s into a 0.4 s fade, the old state has 0.75 and the
        // new one 0.25.
        AddState(in _cur, 1f - p);
        if (fading) AddState(in _next, p);
        for (int i = 0; i < n; i++)
        {
            var t = _targets[i];
            if (t == null) continue;
            // Falls below 1 when a clip in the mix does not animate this entry. If only the old
            // state of that fade does, the weight is 0.75 and the bind pose supplies the other
            // 0.25.
            float w = _weight[i];
            if (_isRotation[i])
            {
                var b = _bindRot[i];
                var a = _acc[i];
                if (w < 1f) a += new Vector4(b.X, b.Y, b.Z, b.W) * (1f - w);
                // A weighted sum of quaternions is in general not of unit length, so it is
                // normalised. If almost nothing is left of it, the direction means nothing and the
                // bind rotation is used.
                float len = a.Length();
                t.LocalRotation = len > 1e-6f ? new Quaternion(a.X / len, a.Y / len, a.Z / len, a.W / len) : b;
            }
            else
            {
                var a = _acc[i];
                var v = new Vector3(a.X, a.Y, a.Z);
                // Positions have no unit length to return to, so a sum above full weight is
                // divided back to an average.
                if (w < 1f) v += _bindPos[i] * (1f - w);
                else if (w > 1f) v /= w;
                t.LocalPosition = v;
            }
        }
    }

    private void AddState(in StatePlay p, float weight)
    {
        if (weight <= 0f) return;
        var s = _ctrl!.States[p.State];
        StateLength(s, out int i0, out int i1, out float w1);
        // A clip with no share is skipped, which also keeps a state with a single clip from being
        // sampled twice.
        if (w1 < 1f) AddClip(i0, p.Norm, weight * (1f - w1));
        if (w1 > 0f) AddClip(i1, p.Norm, weight * w1);
    }

    private void AddClip(int ci, float norm, float w)
    {
        var clip = _ctrl!.Clips[ci];
        // A looping clip uses the fraction of its time, any other holds its last moment. At 2.25
        // plays of a 2 s clip, the first is sampled at 0.5 s and the second at 2 s.
        float t = clip.Loop ? (norm - MathF.Floor(norm)) * clip.Length : GMath.Clamp01(norm) * clip.Length;
        var curves = clip.Curves;
        var entries = _curveEntry[ci];
        for (int k = 0; k < curves.Length; k++)
        {
            int e = entries[k];
            if (e < 0) continue;
            var v = curves[k].Evaluate(t);
            if (_isRotation[e])
            {
                // Rotation curves hold Euler angles and are mixed as quaternions. A quaternion and
                // its negative stand for the same rotation, so the sign change below affects only
                // the sum.
                var q = GMath.Euler(v);
                var qa = new Vector4(q.X, q.Y, q.Z, q.W);
                var b = _bindRot[e];
                // keep every sample on the bind pose's side of the sphere so sums do not cancel
                if (Vector4.Dot(qa, new Vector4(b.X, b.Y, b.Z, b.W)) < 0f) qa = -qa;
                _acc[e] += qa * w;
            }
            else _acc[e] += new Vector4(v, 0f) * w;
            // Kept in step with _acc, since Pose relies on it to tell how much of the bind pose to
            // add.
            _weight[e] += w;
        }
    }
}
