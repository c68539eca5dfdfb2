using Gloam.Engine;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// An optional mark under the crosshair for players who cannot hear themselves or the enemies: a bar as wide as
/// the distance within which an enemy would sense the player now (the enemies' own hearing rule), flaring on each
/// step and fading between, and an eye that opens while an enemy is chasing. Off unless the setting is on.
/// </summary>
public class NoiseMeter : Behaviour
{
    /// <summary>The bar, whose width shows the distance; its full width stands for <see cref="fullScale"/> metres.</summary>
    public UiRect? bar;
    public Graphic? barGraphic;
    /// <summary>Shown while any enemy of the level is chasing the player.</summary>
    public SceneObject? noticedMark;
    public float fullWidth = 240f;
    public float fullScale = 8f;
    /// <summary>How long a step's flare takes to fade, in seconds.</summary>
    public float fade = 0.5f;

    private PlayerCrouching? _crouching;
    private PlayerFootstepsController? _footsteps;
    private Action? _onStep;
    private float _sinceStep = float.MaxValue;
    private float _shown;
    private readonly List<AI> _enemies = new();
    private readonly StoredSwitch _setting = new(SettingsHandler.NoiseMeterKey);

    /// <summary>The distance within which an enemy would sense the player this frame, in metres.</summary>
    public float HeardWithin { get; private set; }

    protected override void OnStart()
    {
        var player = PlayerInputController.PlayerInputControllerInstance?.player;
        _crouching = player?.GetComponentInChildren<PlayerCrouching>(includeInactive: true);
        _footsteps = player?.GetComponentInChildren<PlayerFootstepsController>(includeInactive: true);
        _onStep ??= () => _sinceStep = 0f;
        _footsteps?.OnFootstep.Add(_onStep);
        Scene.FindAll(_enemies, includeInactive: true);
    }

    protected override void OnDestroy()
    {
        if (_onStep != null) _footsteps?.OnFootstep.Remove(_onStep);
    }

    protected override void OnFrame()
    {
        var player = PlayerInputController.PlayerInputControllerInstance?.player;
        _sinceStep += Time.DeltaTime;
        float walking = 5f, crouched = 5f;
        bool chased = false;
        for (int i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i];
            if (e.IsDestroyed) continue;
            if (i == 0 || e.autoDetectRadius > walking) walking = e.autoDetectRadius;
            if (i == 0 || e.autoDetectRadiusCrouch > crouched) crouched = e.autoDetectRadiusCrouch;
            chased |= e.SceneObject.ActiveInHierarchy && e.AIState == AIState.ChasingPlayer;
        }
        bool crouching = _crouching != null && _crouching.IsCrouching;
        bool moving = player != null && player.IsPlayerMoving();
        // an enemy hears a step for a tenth of a second after it
        HeardWithin = AI.HeardWithin(crouching, moving, _sinceStep < 0.1f, walking, crouched);

        bool on = _setting.IsOn(Store);
        if (bar != null && bar.SceneObject.ActiveSelf != on) bar.SceneObject.SetActive(on);
        if (noticedMark != null && noticedMark.ActiveSelf != (on && chased)) noticedMark.SetActive(on && chased);
        if (!on || bar == null) return;
        // a step shows at once and fades; a crouch holds steady
        float target = HeardWithin;
        _shown = target >= _shown ? target : MathF.Max(target, _shown - fullScale * Time.DeltaTime / MathF.Max(0.05f, fade));
        bar.sizeDelta = new System.Numerics.Vector2(MathF.Max(2f, fullWidth * MathF.Min(1f, _shown / fullScale)), bar.sizeDelta.Y);
        barGraphic?.Opacity = _shown > 0.01f ? 0.35f + 0.6f * MathF.Min(1f, _shown / fullScale) : 0.2f;
    }
}
