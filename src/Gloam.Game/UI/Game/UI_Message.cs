using Gloam.Engine;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>The timed message line. Each message starts its own timer; the first to expire hides the panel.</summary>
public class UI_Message : Behaviour
{
    public static UI_Message UIMessage { get => SceneInstance<UI_Message>.Value!; set => SceneInstance<UI_Message>.Value = value; }

    public SceneObject? messageUIObject;
    public Text? textToShow;
    public Typewriter? typewriter;

    // a registry left set would keep the whole unloaded level alive
    protected override void OnDestroy()
    {
        if (UIMessage == this) UIMessage = null!;
    }

    protected override void OnCreate()
    {
        UIMessage = this;
        messageUIObject?.SetActive(false);
    }

    public void ShowMessage(string text, float timeToShow)
    {
        messageUIObject?.SetActive(true);
        if (typewriter != null) typewriter.Play(text);
        else textToShow?.text = text;
        After(timeToShow, _hide);
    }

    private readonly Action _hide;

    public UI_Message() => _hide = DisableMessage;

    internal void DisableMessage()
    {
        messageUIObject?.SetActive(false);
        textToShow?.text = "";
    }
}
