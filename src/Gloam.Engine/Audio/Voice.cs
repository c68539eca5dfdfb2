using System.Numerics;

namespace Gloam.Engine.Audio;

internal enum VoiceKind { Source, OneShot, Point, Fade }

/// <summary>One playing sound in the mixer: an emitter's own voice, or a pooled temporary one.</summary>
internal sealed class Voice
{
    public VoiceKind Kind;
    /// <summary>The emitter this voice follows (its own voice, or a one-shot played on it).</summary>
    public AudioSource? Owner;
    public SoundClip? Clip;
    public double Position;
    public bool Playing, Paused, Loop, Mute, Linear;
    public float Volume = 1f, VolumeScale = 1f, Pitch = 1f, SpatialBlend, MinDistance = 1f, MaxDistance = 50f;
    public int Group;
    public string? GroupName;
    public Vector3 WorldPos;
    public long Serial;

    // gain matrix (clip channel → output channel): mono uses L0/R0; stereo uses L0,R0 for the left input, L1,R1 for the right
    public float CurL0, CurR0, CurL1, CurR1;
    public float TgtL0, TgtR0, TgtL1, TgtR1;
    /// <summary>Not yet mixed: starts at its target gains instead of ramping from the old ones.</summary>
    public bool Fresh;
    public int ActiveIndex = -1;

    // the positioned path (mono clips heard in the world): walls and doors, the head's filter, the ears' delays
    public const int RingSize = 64;
    /// <summary>How muffled the voice should be (0 clear, 1 behind a door), and where its mix has got to.</summary>
    public float Muffle, MuffleCur;
    /// <summary>One-pole low-pass coefficients (1 is open), ramped across a block.</summary>
    public float LpCur = 1f, LpTgt = 1f;
    public float Z1, Z2;
    /// <summary>Each ear's delay in samples: the far ear hears a source at the side up to 0.66 ms late.</summary>
    public float DelayLCur, DelayRCur, DelayLTgt, DelayRTgt;
    public readonly float[] Ring = new float[RingSize];
    public int RingIdx;
    /// <summary>This block goes through the positioned path.</summary>
    public bool Spatial;

    public void ResetSpatial()
    {
        LpCur = LpTgt; DelayLCur = DelayLTgt; DelayRCur = DelayRTgt; MuffleCur = Muffle;
        Z1 = Z2 = 0f;
        Array.Clear(Ring);
        RingIdx = 0;
    }

    public void CopyPlayback(Voice from)
    {
        Clip = from.Clip; Position = from.Position; Loop = from.Loop; Pitch = from.Pitch; Linear = from.Linear;
        Group = from.Group; GroupName = from.GroupName;
        CurL0 = from.CurL0; CurR0 = from.CurR0; CurL1 = from.CurL1; CurR1 = from.CurR1;
        WorldPos = from.WorldPos; SpatialBlend = from.SpatialBlend; MinDistance = from.MinDistance; MaxDistance = from.MaxDistance;
        Muffle = from.Muffle; MuffleCur = from.MuffleCur; LpCur = from.LpCur; LpTgt = from.LpTgt; Z1 = from.Z1; Z2 = from.Z2;
        DelayLCur = from.DelayLCur; DelayRCur = from.DelayRCur; DelayLTgt = from.DelayLTgt; DelayRTgt = from.DelayRTgt;
        Array.Copy(from.Ring, Ring, RingSize);
        RingIdx = from.RingIdx;
        Spatial = from.Spatial;
    }
}
