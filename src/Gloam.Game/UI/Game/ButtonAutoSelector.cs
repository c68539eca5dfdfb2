using System.Globalization;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>Gives keyboard and gamepad focus to a button whenever its panel is shown.</summary>
public class ButtonAutoSelector : Behaviour
{
    public Button? buttonToSelect;

    protected override void OnEnable() => buttonToSelect?.Select();
}
