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

    public void ReceiveDamage(int damage, Transform lookAt)
    {
        playerHp -= damage;
        if (playerHp <= 0) Death(lookAt);
    }

    private void Death(Transform lookAt)
    {
        playerHp = 0;
        if (characterController != null) characterController.Enabled = false;
        if (player != null) player.Enabled = false;
        cameraTransform = player?.cameraTransform;
        if (cameraTransform != null) initialCameraRotation = cameraTransform.Rotation;
        foreach (var o in modulesToDisable) o?.SetActive(false);
        StartRoutine(LookAtRoutine(lookAt));
        StartRoutine(FadeRoutine());
    }

    private IEnumerator<Wait> LookAtRoutine(Transform lookAt)
    {
        float elapsed = 0f;
        var point = lookAt.Position + lookOffset;
        var cam = cameraTransform;
        if (cam == null) yield break;
        while (elapsed < onDeathLookAtZombieDuration)
        {
            var target = GMath.LookRotation(point - cam.Position, Vector3.UnitY);
            cam.Rotation = Quaternion.Lerp(initialCameraRotation, target, elapsed / onDeathLookAtZombieDuration);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        cam.Rotation = GMath.LookRotation(point - cam.Position, Vector3.UnitY);
    }

    private IEnumerator<Wait> FadeRoutine()
    {
        yield return Wait.ForSeconds(delayToStartFadeInScreen);
        UI_FadeScreen.UIFadeScreen?.FadeIn(fadeInSeconds);
        yield return Wait.ForSeconds(fadeInSeconds + 0.5f);
        var screens = UI_MenuScreens.UIMenuScreens;
        screens?.StartRoutine(screens.ShowFailedScreenRoutine());
    }
}
