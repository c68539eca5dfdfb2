using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Input;

/// <summary>Plays an <see cref="InputScript"/> into an input system, frame-exactly.</summary>
public sealed class InputScriptPlayer : IInputFeeder
{
    private readonly InputScript _script;
    private InputSystem? _input;
    private InputAction?[] _actions = [];
    private int _version = -1;
    private long _startFrame = -1;

    // one delegate for the whole life: unsubscribing with a fresh one allocates
    private readonly Action<Scene> _onSceneLoaded;

    public InputScriptPlayer(InputScript script)
    {
        _script = script;
        _onSceneLoaded = OnSceneLoaded;
    }

    public InputScript Script => _script;
    /// <summary>Script frame of the frame being run, or -1 before the script started.</summary>
    public long Frame { get; private set; } = -1;
    public bool Started => _startFrame >= 0;
    public bool Finished => Started && Frame >= _script.Length - 1;

    /// <summary>
    /// Plugs the script in; frame 0 is the next frame (or the first frame of <see cref="InputScript.StartAtScene"/>).
    /// Throws <see cref="ContentException"/> when it names actions that do not exist.
    /// </summary>
    public void Attach(InputSystem input)
    {
        _input = input;
        ResolveActions(input);
        if (_script.StartAtScene == null) _startFrame = input.Engine.Time.FrameCount + 1;
        else
        {
            var active = input.Engine.Scenes.ActiveScene;
            if (active != null && active.Name == _script.StartAtScene) _startFrame = input.Engine.Time.FrameCount + 1;
            else input.Engine.Scenes.SceneLoaded += _onSceneLoaded;
        }
        input.AddFeeder(this);
    }

    public void Detach()
    {
        if (_input == null) return;
        _input.RemoveFeeder(this);
        _input.Engine.Scenes.SceneLoaded -= _onSceneLoaded;
        _input = null;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != _script.StartAtScene || _input == null) return;
        _input.Engine.Scenes.SceneLoaded -= _onSceneLoaded;
        _startFrame = _input.Engine.Time.FrameCount + 1;
    }

    private void ResolveActions(InputSystem input)
    {
        var events = _script.Events;
        _actions = new InputAction?[events.Count];
        List<string>? missing = null;
        for (int i = 0; i < events.Count; i++)
        {
            _actions[i] = input.FindAction(events[i].Action);
            if (_actions[i] == null) (missing ??= new()).Add($"line {events[i].Line}: '{events[i].Action}'");
        }
        _version = input.ActionsVersion;
        if (missing != null) throw new ContentException($"input script: unknown actions: {string.Join(", ", missing)}");
    }

    void IInputFeeder.Feed(InputSystem input, long frame)
    {
        if (_startFrame < 0 || frame < _startFrame) { Frame = -1; return; }
        if (_version != input.ActionsVersion) ResolveActions(input);
        long f = frame - _startFrame;
        Frame = f;
        var events = _script.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (f >= e.Start && f < e.End) _actions[i]?.SetOverride(e.Value);
        }
    }
}
