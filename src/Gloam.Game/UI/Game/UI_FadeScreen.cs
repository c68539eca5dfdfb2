using Gloam.Engine;
using Gloam.Engine.Tweening;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>The full-screen fade: every level opens from black; exits and death fade back to black.</summary>
public class UI_FadeScreen : Behaviour
{
    public static UI_FadeScreen UIFadeScreen { get => SceneInstance<UI_FadeScreen>.Value!; set => SceneInstance<UI_FadeScreen>.Value = value; }

    public Image? fadeScreenImage;
    public float fadeInSeconds = 0.35f;
    public float fadeOutSeconds = 0.5f;

    private Tween? _fade;

    protected override void OnCreate()
    {
        UIFadeScreen = this;
        FadeTo(1f, 0f);
    }

    // a stale instance from the scene before would fade an image that no longer exists
    protected override void OnDestroy()
    {
        if (UIFadeScreen == this) UIFadeScreen = null!;
    }

    protected override void OnStart() => StartRoutine(OpeningRoutine());

    private IEnumerator<Wait> OpeningRoutine()
    {
        yield return Wait.ForSeconds(0.5);
        FadeOut();
    }

    public void FadeIn() => FadeTo(1f, fadeInSeconds);
    public void FadeIn(float seconds) => FadeTo(1f, seconds);
    public void FadeOut() => FadeTo(0f, fadeOutSeconds);
    public void FadeOut(float seconds) => FadeTo(0f, seconds);

    /// <summary>A new fade replaces one still running, so the last call decides where the screen ends.</summary>
    private void FadeTo(float opacity, float seconds)
    {
        if (fadeScreenImage == null) return;
        _fade?.Kill();
        _fade = Tweens.Fade(fadeScreenImage, opacity, seconds).Unscaled();
    }
}
