using System.Globalization;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>Pauses a level when the window loses focus, so the player is not caught while away.</summary>
public class PauseOnFocusLoss : Behaviour
{
    private bool _wasFocused = true;

    protected override void OnFrame()
    {
        bool focused = Engine.Window.IsFocused;
        if (_wasFocused && !focused)
        {
            var screens = UI_MenuScreens.UIMenuScreens;
            if (screens != null && !screens.IsDestroyed && screens.Scene == Scene) screens.ShowPauseScreen();
        }
        _wasFocused = focused;
    }
}
