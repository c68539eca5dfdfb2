using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Input;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>Gives a button a random click sound.</summary>
public class MenuButton : Behaviour
{
    public Button? button;
    public SoundClip[] buttonSounds = [];

    private readonly Action _play;

    // made with the button, not when a screen first shown in play creates it
    public MenuButton() => _play = PlayButtonSound;

    protected override void OnCreate() => button?.onClick.AddListener(_play);

    protected override void OnDestroy()
    {
        button?.onClick.RemoveListener(_play);
    }

    public void PlayButtonSound()
    {
        if (buttonSounds.Length == 0) return;
        var clip = buttonSounds[Random.Index(buttonSounds.Length)];
        var p = Vector3.Zero;
        var controller = PlayerInputController.PlayerInputControllerInstance;
        if (controller != null && !controller.IsDestroyed && controller.Scene == Scene)
            p += controller.Transform.Forward * 10f;
        Audio.PlayClipAtPoint(clip, p);
    }
}
