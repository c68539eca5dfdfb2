using Gloam.Engine;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// A toggle that keeps one on/off setting in the store by its key (0 or 1): shown as stored whenever its page
/// opens, saved when the player flips it. The behaviours that use the setting read the store themselves.
/// </summary>
public class SettingToggle : Behaviour
{
    public string key = "";
    public Toggle? toggle;
    public int defaultValue;

    protected override void OnEnable()
    {
        if (toggle != null && key.Length > 0) toggle.SetIsOnWithoutNotify(Store.GetInt(key, defaultValue) != 0);
    }

    public void Save()
    {
        if (toggle != null && key.Length > 0) Store.SetInt(key, toggle.isOn ? 1 : 0);
    }

    /// <summary>Back to the default, shown and saved.</summary>
    public void ResetToDefault()
    {
        if (toggle == null || key.Length == 0) return;
        toggle.SetIsOnWithoutNotify(defaultValue != 0);
        Save();
    }
}
