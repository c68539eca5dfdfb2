using Gloam.Engine;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// The settings panel's controls hold the live setting values. Stand-in: only the sensitivity slider the
/// motor reads; the full menu comes with the settings screens.
/// </summary>
public class UI_SettingsMenu : Behaviour
{
    public Slider? sensitivitySlider;
}
