/*
 * Runs the opening cutscene as one timed routine: it blocks the player, hides the input UI and
 * crosshair, switches cameras, plays the sequence, then hands control back.
 */
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Gloam.Engine.Timeline;

namespace Gloam.Game;

/// <summary>The opening cutscene: the player is held while a sequence plays on its own camera.</summary>
public class Timeline_Awaking : Behaviour
{
    public TimelineDirector? playableDirector;
    public List<SceneObject> objectsToChangeVisibility = new();
    public float delayToPlay;
    public Player? player;
    public Camera? cameraForTimeline;
    public SceneObject? footsteps;

    /// <summary>
    /// Blocks at creation, ahead of the routine that OnStart launches, so the player stays held
    /// through delayToPlay too.
    /// </summary>
    protected override void OnCreate() => player?.ChangePlayerBlockState(true);

    protected override void OnStart() => StartRoutine(PlayTimelineRoutine());

    private IEnumerator<Wait> PlayTimelineRoutine()
    {
        footsteps?.SetActive(false);
        cameraForTimeline?.SceneObject.SetActive(true);
        UI_Manager.UIManager?.ChangeInputUIVisibility(false);
        UI_Manager.UIManager?.ChangeCrosshairVisibility(false);
        yield return Wait.ForSeconds(delayToPlay);
        playableDirector?.Play();
        // The end is timed from the director's duration, not signalled by it. With no director the
        // wait is zero and the steps below still release the player.
        yield return Wait.ForSeconds((float)(playableDirector?.duration ?? 0.0));
        player?.ChangePlayerBlockState(false);
        UI_Manager.UIManager?.ChangeInputUIVisibility(true);
        UI_Manager.UIManager?.ChangeCrosshairVisibility(true);
        foreach (var o in objectsToChangeVisibility) o?.SetActive(false);
        footsteps?.SetActive(true);
        cameraForTimeline?.SceneObject.SetActive(false);
    }
}
