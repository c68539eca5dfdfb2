using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Localization;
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
    /// <summary>Says what to do while a key is awaited ("Press a key or button, Esc to cancel").</summary>
    public SceneObject? prompt;
    public bool isListening;

    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private long _armedFrame;
    // made with the component, so switching the language renames the key without allocating a handler each time
    private readonly Action<Locale> _onLocaleChanged;

    public UI_KeyRebind() => _onLocaleChanged = _ => { if (!isListening) RefreshLabel(); };

    // about this many capitals fit the key label at its own size; longer names ("MOUSE FORWARD",
    // "ANALÓGICO ESQUERDO") are set smaller on one line instead of wrapping over the action's name
    private const int FittingCharacters = 12;
    private float _fontSize;

    protected override void OnCreate()
    {
        button?.onClick.AddListener(StartListening);
        Engine.Localization.SelectedLocaleChanged += _onLocaleChanged;
    }

    protected override void OnDestroy()
    {
        button?.onClick.RemoveListener(StartListening);
        Engine.Localization.SelectedLocaleChanged -= _onLocaleChanged;
    }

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
        if (keyLabel != null)
        {
            if (_fontSize > 0) keyLabel.fontSize = _fontSize;
            keyLabel.text = listeningText;
        }
        prompt?.SetActive(true);
    }

    private void StopListening()
    {
        isListening = false;
        prompt?.SetActive(false);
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
        if (_fontSize <= 0) _fontSize = keyLabel.fontSize;      // the label's own size, before any name shrank it
        var name = KeyName(Input.FindAction(actionName), bindingIndex, Engine.Localization);
        keyLabel.text = name;
        keyLabel.wrap = false;
        keyLabel.fontSize = _fontSize * MathF.Min(1f, FittingCharacters / (float)Math.Max(1, name.Length));
    }

    /// <summary>"&lt;Keyboard&gt;/leftShift" shows as "LEFT SHIFT" (see <see cref="ControlNames"/>).</summary>
    public static string KeyName(InputAction? action, int index, LocalizationSystem? localization = null)
    {
        if (action == null || (uint)index >= (uint)action.Bindings.Count) return "-";
        return ControlNames.Of(action.Bindings[index].EffectivePath, localization);
    }
}
