using System.Numerics;
using System.Text;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// The carried-items strip: names what the player carries for a few seconds whenever that changes, and
/// whenever the inventory input is pressed. Hidden while the player is held (pause, reading, cutscene).
/// </summary>
public class UI_Inventory : Behaviour
{
    public Inventory? inventory;
    public SceneObject? strip;
    public Text? text;
    public InputActionReference inventoryAction = new("Player/Inventory");
    public float showSeconds = 3.5f;
    public float padding = 36f;
    public float minWidth = 240f;

    private int _seenVersion;
    private double _hideAt;
    private readonly StringBuilder _line = new(128);

    protected override void OnCreate()
    {
        strip?.SetActive(false);
    }

    protected override void OnStart()
    {
        inventory ??= Scene.FindFirst<Inventory>();
        _seenVersion = inventory?.Version ?? 0;
    }

    protected override void OnFrame()
    {
        bool asked = inventoryAction.Triggered(this);
        if (inventory != null && inventory.Version != _seenVersion)
        {
            _seenVersion = inventory.Version;
            asked = true;
        }
        if (asked && !Held()) ShowNow();
        if (strip != null && strip.ActiveSelf && (Time.Time >= _hideAt || Held())) strip.SetActive(false);
    }

    private float _height = -1f;

    public bool IsShowing => strip != null && strip.ActiveSelf;

    /// <summary>Shows the strip with what is carried now, for its time from now.</summary>
    public void ShowNow()
    {
        _hideAt = Time.Time + showSeconds;
        text?.text = Line(Engine.Localization, inventory, _line);
        strip?.SetActive(true);
        var rect = strip?.GetComponent<UiRect>();
        if (rect != null && text != null)
        {
            // the strip's height as made holds the text at 100 %; it grows with the text size
            if (_height < 0) _height = rect.sizeDelta.Y;
            float width = Engine.Rendering.Ui.MeasureText(text.text ?? "", text.FontId, text.ScaledFontSize).X + padding * 2f;
            rect.sizeDelta = new Vector2(MathF.Max(minWidth, width), _height * Engine.Ui.TextScale);
        }
    }

    /// <summary>"Carried:  House key  ·  Fuse", or the words for nothing carried.</summary>
    public static string Line(LocalizationSystem localization, Inventory? inventory, StringBuilder? into = null)
    {
        var sb = into ?? new StringBuilder();
        sb.Clear();
        if (inventory == null || inventory.items.Count == 0) return UI_Interact.Word(localization, "inventory.empty");
        sb.Append(UI_Interact.Word(localization, "inventory.title")).Append(":  ");
        for (int i = 0; i < inventory.items.Count; i++)
        {
            if (i > 0) sb.Append("  ·  ");
            sb.Append(UI_Interact.ItemName(localization, inventory.items[i].itemName));
        }
        return sb.ToString();
    }

    private static bool Held()
    {
        var player = PlayerInputController.PlayerInputControllerInstance?.player;
        return player != null && player.playerIsBlocked;
    }
}
