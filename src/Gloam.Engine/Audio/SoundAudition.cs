namespace Gloam.Engine.Audio;

/// <summary>
/// Plays every clip of the sound bank in turn, flat, with a pause between them, logging each name: a way to
/// listen to the whole bank in the window (the SoundTest scene).
/// </summary>
public sealed class SoundAudition : Behaviour
{
    /// <summary>Only clips whose name starts with this (empty: all).</summary>
    public string prefix = "";
    public float gap = 0.4f;
    /// <summary>Longest time a looping or long clip is let play.</summary>
    public float maxSeconds = 4f;

    public int Played { get; private set; }

    protected override void OnStart() => StartRoutine(Audition());

    private IEnumerator<Wait> Audition()
    {
        var names = new List<string>();
        foreach (var n in Audio.Bank.Names)
            if (n.StartsWith(prefix, StringComparison.Ordinal)) names.Add(n);
        names.Sort(StringComparer.Ordinal);
        var source = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.spatialBlend = 0f;
        source.outputGroup = "Interface";
        foreach (var n in names)
        {
            if (!Audio.Bank.TryGet(n, out var clip) || clip == null) continue;
            source.loop = false;
            source.clip = clip;
            source.Play();
            Played++;
            Log.Report($"Playing {n} ({clip.Length:0.00} s)");
            double until = Time.RealTime + Math.Min(clip.Length, maxSeconds);
            while (Time.RealTime < until && source.IsPlaying) yield return Wait.NextFrame;
            source.Stop();
            yield return Wait.ForRealSeconds(gap);
        }
        Log.Report($"Audition done: {Played} clips.");
    }
}
