using Gloam.Engine;

namespace Gloam.Game;

// STAND-INS: the real UI_MenuScreens and AmbienceManager are written on another branch with the same
// members. Delete this file when they land.

public class UI_MenuScreens : Behaviour
{
    public static UI_MenuScreens? UIMenuScreens;
    public EventHook OnShowFailedScreen = new();

    protected override void OnCreate() => UIMenuScreens = this;
}

public class AmbienceManager : Behaviour
{
    public static AmbienceManager? AmbienceManagerInstance;
    public bool ambientState = true;

    protected override void OnCreate() => AmbienceManagerInstance = this;

    public void ChangeAmbientState(bool state) => ambientState = state;
}
