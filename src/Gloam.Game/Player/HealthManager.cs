using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>The player's hit points and the death sequence: stop, turn to the attacker, fade, failure screen.</summary>
public class HealthManager : Behaviour
{
    public CharacterController? characterController;
    public Player? player;
    public SceneObject[] modulesToDisable = [];
    public Transform? cameraTransform;
    [NotSceneData] public Quaternion initialCameraRotation = Quaternion.Identity;
    public int playerHp = 100;
    public float onDeathLookAtZombieDuration = 1f;
    public Vector3 lookOffset;
    public float delayToStartFadeInScreen = 0.3f;
    public float fadeInSeconds = 0.5f;
    /// <summary>Black for this long before the failure screen.</summary>
    public float blackSeconds = 0.5f;
    /// <summary>Switched on at death: the attacker's face, turned to, is lit for a moment before the fade.</summary>
    public SceneObject? faceLight;

    // blows landing after death start the sequence again, over the first: one set of steps per run
    private readonly RoutineStepsSet<LookAtSteps> _looks;
    private readonly RoutineStepsSet<FadeSteps> _fades;

    public HealthManager()
    {
        // a few, as a pack of enemies lands several blows in the second after the catch
        _looks = new(() => new LookAtSteps(this), ready: 4);
        _fades = new(() => new FadeSteps(this), ready: 4);
    }

    protected override void OnStart()
    {
        // each enemy lands at most one blow: as many runs as there are enemies may overlap
        int enemies = Scene.FindAll<AI_Melee>().Count;
        _looks.Reserve(enemies);
        _fades.Reserve(enemies);
    }

    public void ReceiveDamage(int damage, Transform lookAt)
    {
        playerHp -= damage;
        if (playerHp <= 0) Death(lookAt);
    }

    private void Death(Transform lookAt)
    {
        playerHp = 0;
        characterController?.Enabled = false;
        player?.Enabled = false;
        cameraTransform = player?.cameraTransform;
        if (cameraTransform != null) initialCameraRotation = cameraTransform.Rotation;
        foreach (var o in modulesToDisable) o?.SetActive(false);
        faceLight?.SetActive(true);
        // a comfort setting: the camera stays where the player was looking
        if (Store.GetInt(SettingsHandler.NoDeathTurnKey, 0) == 0)
        {
            var look = _looks.Next();
            look.LookAt = lookAt;
            StartRoutine(look);
        }
        StartRoutine(_fades.Next());
    }

    /// <summary>Turns the camera to the attacker over the look duration.</summary>
    private sealed class LookAtSteps(HealthManager owner) : RoutineSteps
    {
        public Transform? LookAt;
        private float _elapsed;
        private Vector3 _point;
        private Transform? _cam;
        private bool _begun;

        protected override void Restart() => _begun = false;

        public override bool MoveNext()
        {
            var o = owner;
            if (!_begun)
            {
                _begun = true;
                _elapsed = 0f;
                _point = LookAt!.Position + o.lookOffset;
                LookAt = null;
                _cam = o.cameraTransform;
                if (_cam == null) return false;
            }
            var cam = _cam!;
            if (_elapsed < o.onDeathLookAtZombieDuration)
            {
                var target = GMath.LookRotation(_point - cam.Position, Vector3.UnitY);
                cam.Rotation = Quaternion.Lerp(o.initialCameraRotation, target, _elapsed / o.onDeathLookAtZombieDuration);
                _elapsed += o.Time.DeltaTime;
                return Yield(Wait.NextFrame);
            }
            cam.Rotation = GMath.LookRotation(_point - cam.Position, Vector3.UnitY);
            _cam = null;
            return false;
        }
    }

    /// <summary>Waits, fades the screen in, waits for the fade, then shows the failure screen.</summary>
    private sealed class FadeSteps(HealthManager owner) : RoutineSteps
    {
        private int _stage;

        protected override void Restart() => _stage = 0;

        public override bool MoveNext()
        {
            var o = owner;
            switch (_stage++)
            {
                case 0:
                    return Yield(Wait.ForSeconds(o.delayToStartFadeInScreen));
                case 1:
                    UI_FadeScreen.UIFadeScreen?.FadeIn(o.fadeInSeconds);
                    return Yield(Wait.ForSeconds(o.fadeInSeconds + o.blackSeconds));
                default:
                    UI_MenuScreens.UIMenuScreens?.ShowFailedScreen();
                    return false;
            }
        }
    }
}
