using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Raylib;

namespace Gloam;

/// <summary>
/// Holds a level back until every sound has been made by the start-up's workers, drawing the loading screen over
/// the waiting frames; the boot scene and the main menu take the clips they name as they load. Says once, in the
/// log, what the bank did.
/// </summary>
internal sealed class SoundGate(Engine.Engine engine, Task<BankLoadStats> sounds, LoadProgress progress)
{
    private bool _told;

    public bool Allows(SceneEntry entry) => sounds.IsCompleted || entry.BuildIndex is 0 or 1;

    public void Frame(RaylibRenderer renderer)
    {
        if (!_told && sounds.IsCompleted)
        {
            _told = true;
            if (sounds.IsCompletedSuccessfully)
            {
                var s = sounds.Result;
                engine.Log.Info($"Sound bank ready: {s.Clips} clips ({s.FromCache} read from the cache, {s.Clips - s.FromCache} synthesised) in {s.Milliseconds:0} ms.");
            }
            // a recipe that failed on the workers fails again when a scene asks for it, and is reported then
        }
        if (!engine.Scenes.WaitingAtGate) return;
        var caption = engine.Localization.GetString("UI", "loading.sounds");
        renderer.DrawLoadingScreen("GLOAM", progress.Fraction, $"{caption}  {(int)(progress.Fraction * 100f)} %");
    }
}
