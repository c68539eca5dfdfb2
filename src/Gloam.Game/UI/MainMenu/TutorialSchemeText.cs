using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Input;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// Points a localized label at the entry for the current control scheme: "tutorial.{scheme}.2.body" reads
/// "tutorial.gamepad.2.body" while a gamepad is in use, and follows a switch of device.
/// </summary>
public class TutorialSchemeText : Behaviour
{
    public LocalizeStringEvent? target;
    public string table = "Tutorial";
    public string entryFormat = "tutorial.{scheme}.1.title";

    private ControlScheme _shown = (ControlScheme)(-1);

    protected override void OnEnable() => Refresh();

    protected override void OnFrame()
    {
        if (Input.CurrentScheme != _shown) Refresh();
    }

    private void Refresh()
    {
        _shown = Input.CurrentScheme;
        target ??= GetComponent<LocalizeStringEvent>();
        target?.SetEntry(table, entryFormat.Replace("{scheme}", SchemeKey(_shown), StringComparison.Ordinal));
    }

    public static string SchemeKey(ControlScheme scheme) => scheme switch
    {
        ControlScheme.Gamepad => "gamepad",
        ControlScheme.Touch => "touch",
        _ => "keyboardMouse",
    };
}
