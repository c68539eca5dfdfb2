using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>
/// How sound travels through the level. A sound with nothing solid on the straight line is heard clearly. One
/// behind a wall or a closed door is muffled; if the walkable area leads there by a short way (an open doorway,
/// round a corner) it comes through that opening, only a little dulled. Closed doors block the walkable area, so
/// closing one muffles what is behind it and opening it lets the sound back in.
/// </summary>
public class SoundPropagation : Behaviour, IAudioOcclusion
{
    /// <summary>What sound does not pass: walls, floors, ceilings and the door leaves.</summary>
    public LayerMask blockingLayers;
    /// <summary>A way round longer than the straight line by more than this (m) does not carry the sound.</summary>
    public float detourLimit = 6f;

    private readonly NavPath _path = new();

    protected override void OnEnable()
    {
        if (blockingLayers.Value == 0) blockingLayers = Physics.GetMask("Default", "Obstacle", "Ground", "Interactable");
        Audio.Occlusion = this;
    }

    protected override void OnDisable()
    {
        if (Audio.Occlusion == this) Audio.Occlusion = null;
    }

    public float Evaluate(Vector3 listener, Vector3 source)
    {
        var d = source - listener;
        float direct = d.Length();
        if (!(direct > 0.05f)) return 0f;
        // the last stretch is left out: a step on the floor or a draught at a window sits on the surface it comes from
        var dir = d / direct;
        float skip = MathF.Min(0.35f, direct * 0.5f), reach = direct - skip;
        if (!Physics.Raycast(listener, dir, out var near, reach, blockingLayers, QueryTriggers.Ignore)) return 0f;
        // one thing in the way, or more: the first seen from each end are the same thing or not
        bool one = Physics.Raycast(source - dir * skip, -dir, out var far, reach, blockingLayers, QueryTriggers.Ignore) && far.Collider == near.Collider;
        int blocking = one ? 1 : 2;
        // a thin door leaf is one face, a wall between two rooms two: the more in the way, the darker
        float shut = MathF.Min(1f, 0.85f + 0.1f * (blocking - 1));
        var nav = Engine.Navigation;
        if (!nav.SamplePosition(listener, 2.5f, out var from) || !nav.SamplePosition(source, 2.5f, out var to)) return shut;
        if (nav.CalculatePath(from, to, _path) != NavPathStatus.Complete) return shut;
        float detour = _path.Length - Vector3.Distance(from, to);
        if (detour > detourLimit) return shut;
        // through the opening: a little quieter and duller the further it has to bend
        return MathF.Min(shut, 0.2f + 0.06f * MathF.Max(0f, detour));
    }
}
