using Gloam.Engine;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>Writes the build's version into a text, so a player can say which build they report a problem from.</summary>
public class VersionLabel : Behaviour
{
    public Text? versionText;

    protected override void OnStart()
    {
        var text = versionText ?? SceneObject.GetComponent<Text>();
        text?.text = App.Version;
    }
}
