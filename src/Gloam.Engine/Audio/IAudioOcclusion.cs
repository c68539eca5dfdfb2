namespace Gloam.Engine.Audio;

/// <summary>
/// How much of a sound the walls and doors between it and the listener take away: 0 heard clearly (in the open
/// or through an open doorway), 1 behind a closed door or a wall. Asked a few times a second per positioned voice.
/// </summary>
public interface IAudioOcclusion
{
    float Evaluate(System.Numerics.Vector3 listener, System.Numerics.Vector3 source);
}
