using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Input;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>Writes a fixed text into a label on creation.</summary>
public class TextChanger : Behaviour
{
    public string text = "";
    public Text? textComponent;

    protected override void OnCreate()
    {
        textComponent?.text = text;
    }
}
