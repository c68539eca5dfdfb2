using Gloam.Engine;

namespace Gloam.Game;

/// <summary>
/// Applies the settings the engine holds for the whole run (the interface's text size, lights held steady) from the
/// store: at once when its scene is made, so no frame shows the old size, and again whenever the store changes.
/// </summary>
public class DisplaySettings : Behaviour
{
    private readonly StoredNumber _textSize = new(SettingsHandler.TextSizeKey, SettingsHandler.DefaultTextSize,
        SettingsHandler.MinTextSize, SettingsHandler.MaxTextSize);
    private readonly StoredSwitch _steady = new(SettingsHandler.NoFlickerKey);

    protected override void OnCreate() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        Engine.Ui.TextScale = _textSize.Get(Store) / 100f;
        Engine.Rendering.SteadyLights = _steady.IsOn(Store);
    }
}
