using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Game;

/// <summary>
/// The Hollow's voice, from where it stands: slow breathing while it walks its rounds, a sharp intake and a scream
/// when it starts a chase, ragged panting while it runs, a snarl as it lunges, its own cry at the catch. Each enemy
/// has one of three throats (<see cref="variant"/>), so two of them never sound alike.
/// </summary>
public class HollowVoice : Behaviour
{
    public AI_Melee? ai;
    /// <summary>The looping breath, positioned at the head; the one-shots are played on it too.</summary>
    public AudioSource? voice;
    /// <summary>1 to 3; 0 picks one from the object's name.</summary>
    public int variant;
    /// <summary>Seconds between the intake of breath and the scream when a chase starts.</summary>
    public float screamDelay = 0.45f;

    [NotSceneData] public SoundClip? Breath, ChaseBreath, Notice, Scream, Attack, Catch;
    /// <summary>The last cry it let out (the gasp, the scream, the snarl), for the trace and tests.</summary>
    [NotSceneData] public SoundClip? LastCry;
    private AIState _state = AIState.Patrols;
    private bool _lunging;
    private readonly Action _scream;

    public HollowVoice() => _scream = PlayScream;

    /// <summary>Which throat this one has.</summary>
    public int Throat => variant is >= 1 and <= 3 ? variant : 1 + (int)((uint)StableHash(Name) % 3);

    protected override void OnStart()
    {
        int t = Throat;
        SoundClip? Clip(SoundClip? given, string name) => given ?? Audio.ResolveClip($"{name}_{t}");
        Breath = Clip(Breath, "enemy_breath");
        ChaseBreath = Clip(ChaseBreath, "enemy_chase_breath");
        Notice = Clip(Notice, "enemy_notice");
        Scream = Clip(Scream, "enemy_scream");
        Attack = Clip(Attack, "enemy_attack");
        Catch = Clip(Catch, "enemy_catch");
        if (ai?.characterSoundsOnCatch is { } cry && Catch != null) cry.clip = Catch;
        SwapLoop(Breath);
    }

    protected override void OnFrame()
    {
        if (ai == null || voice == null) return;
        if (_state == AIState.Patrols && voice.clip != Breath) SwapLoop(Breath);
        var state = ai.IsDead || ai.PlayerIsCatched ? AIState.None : ai.AIState;
        if (state != _state)
        {
            if (state == AIState.ChasingPlayer)
            {
                Cry(Notice);
                After(screamDelay, _scream);
                SwapLoop(ChaseBreath);
            }
            else if (state == AIState.Patrols) SwapLoop(Breath);
            _state = state;
        }
        // the lunge: once each time it closes to striking distance in a chase
        bool close = state == AIState.ChasingPlayer && ai.Player != null
            && System.Numerics.Vector3.Distance(ai.Transform.Position, ai.Player.Transform.Position) <= ai.attackDistance + 0.2f;
        if (close && !_lunging) Cry(Attack);
        _lunging = close;
    }

    private void PlayScream()
    {
        if (_state == AIState.ChasingPlayer) Cry(Scream);
    }

    private void Cry(SoundClip? clip)
    {
        if (voice == null || clip == null) return;
        voice.PlayOneShot(clip);
        LastCry = clip;
    }

    private void SwapLoop(SoundClip? clip)
    {
        if (voice == null || clip == null || voice.clip == clip) return;
        voice.clip = clip;
        voice.loop = true;
        if (voice.IsActiveAndEnabled) voice.Play();
    }

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h;
        }
    }
}
