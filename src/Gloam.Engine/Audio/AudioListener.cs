using System.Numerics;

namespace Gloam.Engine.Audio;

/// <summary>The ears: the mix is heard from the first enabled listener (else the object tagged MainCamera).</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => Engine.Audio.AddListener(this);
    protected override void OnDisable() => Engine.Audio.RemoveListener(this);
}
