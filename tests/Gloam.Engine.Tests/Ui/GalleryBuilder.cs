/*
 * Builds a full gallery canvas in code: a title, three columns of widgets, and a message line and
 * prompt on top. Build creates everything through UiFactory and keeps the widgets in fields, while
 * the small helpers place repeated rows and attach a localized key to each text. Creation order
 * and object names matter beyond looks: later siblings cover earlier ones, and SceneDataWriter
 * derives ids from the names in scene order, which are then compared with the scene file.
 */
using System.Numerics;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Engine.Tests.Ui;

/// <summary>The widget gallery built in code; content/scenes/UiGallery.json holds the same objects as scene data.</summary>
internal sealed class Gallery
{
    /// <summary>
    /// The null! fields are filled by Build, so an instance is usable only when it comes from
    /// there.
    /// </summary>
    public Canvas Canvas = null!;
    public Text Title = null!;
    public Button Continue = null!, NewGame = null!, Settings = null!, Locked = null!;
    public Toggle Vignette = null!, HeadBobbing = null!;
    public Slider Sensitivity = null!, Volume = null!;
    public Dropdown FrameRate = null!, Language = null!;
    public ScrollRect Note = null!, Chapters = null!;
    public Button[] ChapterCards = null!;
    public Typewriter Message = null!;
    public Image Prompt = null!;
    public EventTrigger LanguageTrigger = null!;
    /// <summary>
    /// Holds the localized texts in creation order. Bind is what adds to it, so text set as a
    /// literal, such as the "E" on the key, is not in here.
    /// </summary>
    public readonly List<LocalizeStringEvent> Bindings = new();

    /// <summary>
    /// Creates all objects in the given scene and returns the references to them. The scene owns
    /// the objects; the gallery only points at them.
    /// </summary>
    public static Gallery Build(Scene scene)
    {
        var g = new Gallery();
        var canvas = g.Canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var root = canvas.Transform;

        // Comes first so that everything else draws over it, and ignores the pointer although it
        // fills the canvas.
        var bg = UiFactory.CreateImage(root, "Background", new Vector4(0.012f, 0.013f, 0.017f, 1f));
        bg.raycastTarget = false;
        UiFactory.RectOf(bg).SetStretch();

        // Anchor (0, 1) is the upper left corner with y pointing up, so rows further down have
        // more negative y values.
        var topLeft = new Vector2(0, 1);
        g.Title = g.Label(root, "Title", "gallery.title", UiStyle.FontTitle, serif: true);
        g.Title.letterSpacing = UiStyle.TitleLetterSpacing;
        UiFactory.RectOf(g.Title).Place(topLeft, new Vector2(96, -40), new Vector2(1100, 100));
        var sub = g.Label(root, "Subtitle", "gallery.subtitle", UiStyle.FontSmall);
        sub.color = UiStyle.TextDimColor;
        UiFactory.RectOf(sub).Place(topLeft, new Vector2(100, -134), new Vector2(1100, 44));

        // menu column
        var menu = Panel(root, "Menu Panel", 96);
        g.Heading(menu, "menu.heading");
        // Button rows are 104 apart, starting below the heading, which ends at -28 - 64 = -92. A
        // new row has to shift the ones after it by hand, as no layout component does it here.
        g.Continue = g.MenuButton(menu, "Continue", "menu.continue", -108);
        g.NewGame = g.MenuButton(menu, "New Game", "menu.newGame", -212);
        g.Settings = g.MenuButton(menu, "Settings", "menu.settings", -316);
        g.Locked = g.MenuButton(menu, "Locked", "menu.locked", -420);
        // Keeps one widget in the disabled state, so its look is part of the gallery too.
        g.Locked.interactable = false;
        // The label starts empty because the binding on the next line supplies its text. The
        // lookup there relies on the toggle having a Text below it.
        g.Vignette = UiFactory.CreateToggle(menu, "Vignette", "", isOn: true);
        g.Bind(g.Vignette.GetComponentInChildren<Text>()!, "settings.vignette");
        UiFactory.RectOf(g.Vignette).Place(topLeft, new Vector2(36, -524), new Vector2(488, UiStyle.RowHeight));
        g.HeadBobbing = UiFactory.CreateToggle(menu, "Head Bobbing", "");
        g.Bind(g.HeadBobbing.GetComponentInChildren<Text>()!, "settings.headBobbing");
        UiFactory.RectOf(g.HeadBobbing).Place(topLeft, new Vector2(36, -620), new Vector2(488, UiStyle.RowHeight));

        // settings column
        var settings = Panel(root, "Settings Panel", 696);
        g.Heading(settings, "settings.heading");
        // Each setting takes 152: the caption at y and its control 40 lower, so captions sit at
        // -104, -256, -408 and -560.
        g.Caption(settings, "Sensitivity Label", "settings.sensitivity", -104);
        g.Sensitivity = UiFactory.CreateSlider(settings, "Sensitivity", 0.1f, 10f, 2f);
        UiFactory.RectOf(g.Sensitivity).Place(topLeft, new Vector2(36, -144), new Vector2(488, UiStyle.RowHeight));
        g.Caption(settings, "Volume Label", "settings.volume", -256);
        g.Volume = UiFactory.CreateSlider(settings, "Volume", 0f, 10f, 7f);
        g.Volume.wholeNumbers = true;
        UiFactory.RectOf(g.Volume).Place(topLeft, new Vector2(36, -296), new Vector2(488, UiStyle.RowHeight));
        g.Caption(settings, "Frame Rate Label", "settings.frameRate", -408);
        // The last argument is an index into the options, so 2 selects "60".
        g.FrameRate = UiFactory.CreateDropdown(settings, "Frame Rate", ["20", "30", "60", "90", "120", "144"], 2);
        UiFactory.RectOf(g.FrameRate).Place(topLeft, new Vector2(36, -448), new Vector2(488, UiStyle.ButtonHeight));
        g.Caption(settings, "Language Label", "settings.language", -560);
        // Each language is written in its own spelling as a literal, so the options do not go
        // through the localization keys.
        g.Language = UiFactory.CreateDropdown(settings, "Language", ["English", "Deutsch", "Français", "Español", "Italiano", "Português"]);
        UiFactory.RectOf(g.Language).Place(topLeft, new Vector2(36, -600), new Vector2(488, UiStyle.ButtonHeight));
        // The entry has an event type but no callbacks, and the scene data writer puts it out with
        // an empty callback list.
        g.LanguageTrigger = g.Language.SceneObject.AddComponent<EventTrigger>();
        g.LanguageTrigger.triggers.Add(new EventTriggerEntry { eventID = EventTriggerType.PointerClick });

        // note and chapter list
        var notes = Panel(root, "Notes Panel", 1296, width: 528);
        g.Heading(notes, "notes.heading");
        g.Note = UiFactory.CreateScrollView(notes, "Note", vertical: true);
        UiFactory.RectOf(g.Note).Place(topLeft, new Vector2(36, -104), new Vector2(456, 320));
        // The content is 980 high in a view of 320, so the note has to scroll.
        g.Note.content!.sizeDelta = new Vector2(0, 980);
        var body = g.Label(g.Note.content.Transform, "Body", "notes.body", 32, serif: true);
        // Label centres text vertically, which would not start a long note at the top of the tall
        // content.
        body.alignment = TextAlign.UpperLeft;
        body.lineSpacing = 1.2f;
        UiFactory.RectOf(body).SetStretch(8, 8, 8, 8);
        var ch = g.Label(notes, "Chapters Heading", "chapters.heading", UiStyle.FontHeading, serif: true);
        UiFactory.RectOf(ch).Place(topLeft, new Vector2(36, -440), new Vector2(456, 60));
        g.Chapters = UiFactory.CreateScrollView(notes, "Chapters", vertical: false, horizontal: true);
        UiFactory.RectOf(g.Chapters).Place(topLeft, new Vector2(36, -508), new Vector2(456, 196));
        // The layout places the cards in a row, and fitContent sizes the content to them. Four
        // cards take 4 * 300 + 3 * 20 = 1260, well over the 456 wide view, so the list scrolls.
        // With stretchAcross off, the cards keep their own height of 160.
        var cards = g.Chapters.content!.SceneObject.AddComponent<StackLayout>();
        cards.direction = StackDirection.Horizontal;
        cards.spacing = 20;
        cards.stretchAcross = false;
        cards.fitContent = true;
        g.ChapterCards = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            var card = UiFactory.CreateButton(g.Chapters.content.Transform, "Chapter " + (i + 1), "");
            // Only the size is set; the position is left to the StackLayout.
            UiFactory.RectOf(card).sizeDelta = new Vector2(300, 160);
            var label = card.GetComponentInChildren<Text>()!;
            label.wrap = true;
            label.fontSize = UiStyle.FontSmall;
            // Keys count from 1 like the object names, so index 0 uses "chapter.1".
            g.Bind(label, "chapter." + (i + 1));
            g.ChapterCards[i] = card;
        }

        // HUD: message line and interaction prompt
        var msgPanel = UiFactory.CreatePanel(root, "Message");
        // Anchored to the upper right corner, so negative x moves inwards. The line ends at -44 -
        // 72 = -116, and the prompt below starts at -128, leaving a gap of 12.
        UiFactory.RectOf(msgPanel).Place(new Vector2(1, 1), new Vector2(-96, -44), new Vector2(620, 72));
        // Display only; the panel must not take clicks meant for widgets under it.
        msgPanel.raycastTarget = false;
        var msg = g.Label(msgPanel.Transform, "Message Text", "message.lockedDoor", UiStyle.FontSmall);
        UiFactory.RectOf(msg).SetStretch(24, 0, 24, 0);
        g.Message = msg.SceneObject.AddComponent<Typewriter>();

        g.Prompt = UiFactory.CreatePanel(root, "Interact Prompt");
        g.Prompt.raycastTarget = false;
        UiFactory.RectOf(g.Prompt).Place(new Vector2(1, 1), new Vector2(-96, -128), new Vector2(300, 60));
        var key = UiFactory.CreateImage(g.Prompt.Transform, "Key", UiStyle.TextColor);
        key.cornerRadius = 6;
        key.raycastTarget = false;
        // A 40 square centred in the 60 high prompt, which leaves 10 above and below.
        UiFactory.RectOf(key).Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40));
        var keyText = UiFactory.CreateText(key.Transform, "Key Text", "E", UiStyle.FontSmall, TextAlign.MiddleCenter);
        keyText.color = new Vector4(0.05f, 0.05f, 0.06f, 1f);
        // Zero alpha removes the shadow from the letter.
        keyText.shadowColor = Vector4.Zero;
        UiFactory.RectOf(keyText).SetStretch();
        var act = g.Label(g.Prompt.Transform, "Prompt Text", "prompt.interact", UiStyle.FontSmall);
        // The key ends at 12 + 40 = 52, so a left inset of 68 keeps the text 16 clear of it.
        UiFactory.RectOf(act).SetStretch(68, 0, 12, 0);
        return g;
    }

    // panels run from under the title to near the bottom, so a wide phone's shorter canvas still fits them
    private static Transform Panel(Transform root, string name, float x, float width = 560)
    {
        var p = UiFactory.CreatePanel(root, name);
        var r = UiFactory.RectOf(p);
        // Both x anchors are 0 while the y anchors span 0 to 1, so the width is fixed and the
        // height follows the parent.
        r.anchorMin = new Vector2(0, 0); r.anchorMax = new Vector2(0, 1); r.pivot = new Vector2(0, 1);
        r.anchoredPosition = new Vector2(x, -196);
        // With stretched y anchors this is added to the parent's height: 196 above and 32 below,
        // so a 1080 high canvas gives a panel of 852.
        r.sizeDelta = new Vector2(width, -(196 + 32));
        return p.Transform;
    }

    /// <summary>
    /// Creates the text empty and leaves its content to the binding, so a label always needs a key.
    /// </summary>
    private Text Label(Transform parent, string name, string key, float size, bool serif = false)
    {
        var t = UiFactory.CreateText(parent, name, "", size, TextAlign.MiddleLeft, serif);
        Bind(t, key);
        return t;
    }

    /// <summary>
    /// Puts the binding on the text's own object, with the key looked up in the "UI" table, and
    /// records it in Bindings.
    /// </summary>
    private void Bind(Text t, string key)
    {
        var b = t.SceneObject.AddComponent<LocalizeStringEvent>();
        b.stringReference = new LocalizedString("UI", key);
        Bindings.Add(b);
    }

    /// <summary>
    /// Each heading object has the same name, so the scene data writer numbers them heading,
    /// heading2 and heading3.
    /// </summary>
    private void Heading(Transform panel, string key)
    {
        var t = Label(panel, "Heading", key, UiStyle.FontHeading, serif: true);
        UiFactory.RectOf(t).Place(new Vector2(0, 1), new Vector2(36, -28), new Vector2(488, 64));
    }

    /// <summary>
    /// The y value is the caption's top edge; callers place the matching control 40 below it.
    /// </summary>
    private void Caption(Transform panel, string name, string key, float y)
    {
        var t = Label(panel, name, key, UiStyle.FontSmall);
        t.color = UiStyle.TextDimColor;
        UiFactory.RectOf(t).Place(new Vector2(0, 1), new Vector2(36, y), new Vector2(488, 44));
    }

    /// <summary>
    /// The button is created without text, and its child Text is then bound to the key.
    /// </summary>
    private Button MenuButton(Transform panel, string name, string key, float y)
    {
        var b = UiFactory.CreateButton(panel, name, "");
        UiFactory.RectOf(b).Place(new Vector2(0, 1), new Vector2(36, y), new Vector2(488, UiStyle.ButtonHeight));
        Bind(b.GetComponentInChildren<Text>()!, key);
        return b;
    }
}
