using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// One keyboard binding in the settings: pressing the button listens for the next key and points the
/// binding at it; Escape cancels. Rebound keys are kept in the data folder.
/// </summary>
public class UI_KeyRebind : Behaviour
{
    public string actionName = "";
    public int bindingIndex;
    public Button? button;
    public Text? keyLabel;
    public string listeningText = "...";
    public bool isListening;

    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private long _armedFrame;

    protected override void OnCreate() => button?.onClick.AddListener(StartListening);

    protected override void OnDestroy() => button?.onClick.RemoveListener(StartListening);

    protected override void OnStart() => RefreshLabel();

    protected override void OnDisable()
    {
        if (isListening) StopListening();
    }

    public void StartListening()
    {
        isListening = true;
        // the key that pressed the button must not become the binding
        _armedFrame = Time.FrameCount;
        if (keyLabel != null) keyLabel.text = listeningText;
    }

    private void StopListening()
    {
        isListening = false;
        RefreshLabel();
    }

    protected override void OnFrame()
    {
        if (!isListening || Time.FrameCount == _armedFrame) return;
        foreach (var key in Keys)
        {
            if (key >= Key.Count || !Input.WasKeyPressedThisFrame(key)) continue;
            if (key != Key.Escape && Input.Rebind(actionName, bindingIndex, "<Keyboard>/" + key.ToString().ToLowerInvariant())
                && Store.Folder is { } dir)
                Input.SaveOverrides(dir);
            StopListening();
            return;
        }
    }

    public void ResetBinding()
    {
        Input.ResetBinding(actionName, bindingIndex);
        if (Store.Folder is { } dir) Input.SaveOverrides(dir);
        RefreshLabel();
    }

    public void RefreshLabel()
    {
        if (keyLabel == null) return;
        keyLabel.text = KeyName(Input.FindAction(actionName), bindingIndex);
    }

    /// <summary>"<Keyboard>/leftShift" shows as "LEFTSHIFT".</summary>
    public static string KeyName(InputAction? action, int index)
    {
        if (action == null || (uint)index >= (uint)action.Bindings.Count) return "-";
        var path = action.Bindings[index].EffectivePath;
        int slash = path.LastIndexOf('/');
        return (slash >= 0 ? path[(slash + 1)..] : path).ToUpperInvariant();
    }
}
