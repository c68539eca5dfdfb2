using Gloam.Engine;
using Gloam.Engine.Rendering;
using Gloam.Engine.Timeline;

namespace Gloam.Game;

/// <summary>
/// A short shot of something happening elsewhere, on a camera of its own: the player is held and the HUD
/// hidden while the sequence plays, then the view goes back to the player's eyes. Plays once.
/// </summary>
public class Cutaway : Behaviour
{
    public TimelineDirector? director;
    public Camera? shotCamera;
    public Player? player;
    public bool played;

    private readonly ShotSteps _steps;

    public Cutaway() => _steps = new ShotSteps(this);

    public void Play()
    {
        if (played || director == null) return;
        played = true;
        StartRoutine(_steps);
    }

    private sealed class ShotSteps(Cutaway owner) : RoutineSteps
    {
        private int _stage;

        protected override void Restart() => _stage = 0;

        public override bool MoveNext()
        {
            var o = owner;
            var hud = UI_Manager.UIManager;
            switch (_stage++)
            {
                case 0:
                    o.player?.ChangePlayerBlockState(true);
                    hud?.ChangeCrosshairVisibility(false);
                    hud?.ChangeInteractUIVisibility(false);
                    o.shotCamera?.SceneObject.SetActive(true);
                    o.director!.Play();
                    return Yield(Wait.ForSeconds((float)o.director.duration));
                default:
                    o.shotCamera?.SceneObject.SetActive(false);
                    hud?.ChangeCrosshairVisibility(true);
                    hud?.ChangeInteractUIVisibility(true);
                    o.player?.ChangePlayerBlockState(false);
                    return false;
            }
        }
    }
}
