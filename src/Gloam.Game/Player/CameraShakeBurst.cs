using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;

namespace Gloam.Game;

/// <summary>
/// Switches a camera shake on for a moment and off again (game time), for level events that call for one:
/// a door broken in, the catch.
/// </summary>
public class CameraShakeBurst : Behaviour
{
    public CameraShake? shake;
    public float seconds = 0.6f;

    private readonly Action _stop;
    private DelayedCall _pending;

    public CameraShakeBurst() => _stop = () => { shake?.Enabled = false; };

    public void Play()
    {
        if (shake == null) return;
        shake.Enabled = true;
        StopRoutine(_pending);
        _pending = After(seconds, _stop);
    }
}
