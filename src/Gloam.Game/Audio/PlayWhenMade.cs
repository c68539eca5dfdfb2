using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Game;

/// <summary>
/// Gives its source a clip and plays it once the sound bank has made it, instead of naming the clip in the source:
/// on a first start the menu's long tracks are still being made while the menu is already up, and the menu must
/// not wait for them. A clip already made plays on the first frame.
/// </summary>
public class PlayWhenMade : Behaviour
{
    public string clip = "";
    public AudioSource? source;

    protected override void OnFrame()
    {
        if (source == null || clip.Length == 0) { Enabled = false; return; }
        if (!Audio.Bank.TryGetMade(clip, out var made)) return;
        source.clip = made;
        source.Play();
        Enabled = false;
    }
}
