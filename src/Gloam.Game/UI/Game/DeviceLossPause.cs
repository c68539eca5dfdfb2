using Gloam.Engine;

namespace Gloam.Game;

/// <summary>
/// Pauses a level when the pad the player was using goes away mid-play; the input system has already
/// fallen back to keyboard and mouse, so the pause screen can be worked at once.
/// </summary>
public class DeviceLossPause : Behaviour
{
    private Action? _onLost;

    protected override void OnEnable()
    {
        _onLost ??= OnGamepadLost;
        Input.CurrentGamepadLost += _onLost;
    }

    protected override void OnDisable()
    {
        if (_onLost != null) Input.CurrentGamepadLost -= _onLost;
    }

    private void OnGamepadLost()
    {
        var screens = UI_MenuScreens.UIMenuScreens;
        if (screens != null && !screens.IsDestroyed && screens.Scene == Scene) screens.ShowPauseScreen();
    }
}
