using Gloam.Engine;

namespace Gloam.Game;

/// <summary>Owns the interact prompt.</summary>
public class UI_Interact : Behaviour
{
    public static UI_Interact UIInteract { get => SceneInstance<UI_Interact>.Value!; set => SceneInstance<UI_Interact>.Value = value; }

    public SceneObject? interactUIObject;

    // a registry left set would keep the whole unloaded level alive
    protected override void OnDestroy()
    {
        if (UIInteract == this) UIInteract = null!;
    }

    protected override void OnCreate()
    {
        UIInteract = this;
        interactUIObject?.SetActive(false);
    }

    public void ChangeInteractUIState(bool state) => interactUIObject?.SetActive(state);
}
