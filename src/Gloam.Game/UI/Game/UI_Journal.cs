/*
 * Builds the journal view in code when created, leaves it hidden, and on start adds a button for
 * it to the pause screen. Open fills the list from the notes read and shows the last one; a click
 * on a title calls ShowNote with its slot, and Close hands over to the pause screen again. The
 * three arrays share one slot index: the button, its label and the journal item behind them. Fill
 * writes those slots, so it has to run before ShowNote or CountShown can find anything.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// The journal view over the pause screen: the titles of the notes read so far down the left, the chosen
/// note on the right. Opened from a button it adds under the pause screen's own; Back or the cancel input
/// return to the pause screen. Keyboard, pad and pointer all work it, as any menu.
/// </summary>
public class UI_Journal : Behaviour
{
    public const string NotesTable = "Notes";
    public const int MaxNotes = 24;

    private Canvas? _canvas;
    private SceneObject? _root;
    private Text? _noteText, _noteTitle, _empty;
    private readonly Button[] _titles = new Button[MaxNotes];
    private readonly Text[] _titleLabels = new Text[MaxNotes];
    /// <summary>
    /// Null marks an empty slot. Fill packs the used slots from 0, which lets CountShown stop at
    /// the first null.
    /// </summary>
    private readonly string[] _shown = new string[MaxNotes];
    private Button? _back;
    private Button? _pauseButton;
    private Text? _pauseLabel;
    private UI_MenuScreens? _screens;
    /// <summary>
    /// Kept in a field so that OnDestroy removes the very delegate OnCreate added; a second,
    /// equal-looking lambda would not match and the subscription would stay.
    /// </summary>
    private Action<Locale>? _onLocale;

    public bool IsOpen => _root != null && _root.ActiveSelf;

    protected override void OnCreate()
    {
        _canvas = UiFactory.CreateCanvas(Scene, "JournalView", 210);
        _root = UiFactory.CreateRect(_canvas.Transform, "Journal").SceneObject;
        UiFactory.RectOf(_root.AddComponent<Image>()).SetStretch();
        _root.GetComponent<Image>()!.color = new Vector4(0.01f, 0.008f, 0.01f, 0.92f);
        var title = UiFactory.CreateText(_root.Transform, "Title", "", UiStyle.FontHeading, TextAlign.MiddleCenter, serif: true);
        title.color = new Vector4(0.78f, 0.12f, 0.09f, 1f);
        UiFactory.RectOf(title).Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(900, 80));
        var list = UiFactory.CreateRect(_root.Transform, "List");
        list.Place(new Vector2(0f, 1f), new Vector2(80, -150), new Vector2(620, 860));
        for (int i = 0; i < MaxNotes; i++)
        {
            var b = UiFactory.CreateButton(list.Transform, "Note" + i, "");
            var r = UiFactory.RectOf(b);
            // Rows are 46 tall and start 52 apart, leaving 6 between them: row 3 hangs 156 below
            // the top of the list.
            r.Place(new Vector2(0f, 1f), new Vector2(0, -i * 52), new Vector2(620, 46));
            var label = b.GetComponentInChildren<Text>(includeInactive: true)!;
            label.fontSize = UiStyle.FontSmall * 0.9f;
            label.alignment = TextAlign.MiddleLeft;
            label.wrap = false;
            _titles[i] = b;
            _titleLabels[i] = label;
            // The lambdas would all share the loop's own variable, which ends at MaxNotes, and
            // ShowNote would then reject every click; the copy gives each button its own slot.
            int index = i;
            b.onClick.AddListener(() => ShowNote(index));
            b.SceneObject.SetActive(false);
        }
        var page = UiFactory.CreatePanel(_root.Transform, "Page");
        UiFactory.RectOf(page).Place(new Vector2(1f, 1f), new Vector2(-80, -150), new Vector2(1060, 760));
        _noteTitle = UiFactory.CreateText(page.Transform, "NoteTitle", "", UiStyle.FontSmall * 1.1f, TextAlign.MiddleLeft, serif: true);
        UiFactory.RectOf(_noteTitle).Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(980, 60));
        _noteText = UiFactory.CreateText(page.Transform, "NoteText", "", UiStyle.FontSmall, TextAlign.UpperLeft, serif: true);
        _noteText.wrap = true;
        UiFactory.RectOf(_noteText).SetStretch(40, 30, 40, 100);
        _empty = UiFactory.CreateText(_root.Transform, "Empty", "", UiStyle.FontBody, TextAlign.MiddleCenter, serif: true);
        UiFactory.RectOf(_empty).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 100));
        _back = UiFactory.CreateButton(_root.Transform, "Back", "");
        UiFactory.RectOf(_back).Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(420, 76));
        _back.onClick.AddListener(Close);
        _root.SetActive(false);
        // A hidden list needs no refill, as Open fills it anyway, but the pause button can be on
        // show without the journal, so its label changes either way.
        _onLocale = _ => { if (IsOpen) Fill(); RenamePauseButton(); };
        Engine.Localization.SelectedLocaleChanged += _onLocale;
    }

    protected override void OnDestroy()
    {
        if (_onLocale != null) Engine.Localization.SelectedLocaleChanged -= _onLocale;
    }

    // the pause screen may be made after the HUD: its button is added once both are there
    protected override void OnStart()
    {
        _screens = UI_MenuScreens.UIMenuScreens;
        var pause = _screens?.pauseScreen;
        if (pause == null) return;
        // under the lowest of the pause screen's own buttons, the same size, the same gap
        UiRect? lowest = null, above = null;
        var buttons = new List<Button>();
        pause.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons)
        {
            var r = b.GetComponent<UiRect>();
            // Anchored positions compare only under the same parent, so buttons nested deeper in
            // the pause screen are passed over.
            if (r == null || r.Transform.Parent != pause.Transform) continue;
            // Keeps the two smallest Y values. For -100, -300, -200: lowest goes from -100 to
            // -300, above takes -100 and then -200, so the gap is 100 and the new button lands at
            // -400.
            if (lowest == null || r.anchoredPosition.Y < lowest.anchoredPosition.Y) { above = lowest; lowest = r; }
            else if (above == null || r.anchoredPosition.Y < above.anchoredPosition.Y) above = r;
        }
        _pauseButton = UiFactory.CreateButton(pause.Transform, "journal", "");
        var pr = UiFactory.RectOf(_pauseButton);
        if (lowest != null)
        {
            // The gap runs from one button's position to the next, height included, so a lone
            // button needs its own height plus 14.
            float gap = above != null ? above.anchoredPosition.Y - lowest.anchoredPosition.Y : lowest.sizeDelta.Y + 14f;
            pr.anchorMin = lowest.anchorMin; pr.anchorMax = lowest.anchorMax; pr.pivot = lowest.pivot;
            pr.sizeDelta = lowest.sizeDelta;
            pr.anchoredPosition = new Vector2(lowest.anchoredPosition.X, lowest.anchoredPosition.Y - gap);
        }
        _pauseLabel = _pauseButton.GetComponentInChildren<Text>(includeInactive: true);
        _pauseButton.onClick.AddListener(Open);
        RenamePauseButton();
    }

    /// <summary>
    /// Names Back as well. The pause label stays null until OnStart has found a pause screen, and
    /// is skipped until then.
    /// </summary>
    private void RenamePauseButton()
    {
        _pauseLabel?.text = Word("pause.journal");
        if (_back?.GetComponentInChildren<Text>(includeInactive: true) is { } t) t.text = Word("menu.back");
    }

    public void Open()
    {
        if (_root == null) return;
        // Only the screen is hidden: the pause itself goes on, with isInPause still true, which
        // OnFrame needs to keep the journal open.
        _screens?.pauseScreen?.SetActive(false);
        _root.SetActive(true);
        Engine.Ui.ModalScope = _root;
        Fill();
        int count = CountShown();
        // The last filled slot is shown first: with 3 notes that is slot 2, and its title takes
        // the focus.
        if (count > 0) { ShowNote(count - 1); _titles[count - 1].Select(); }
        else _back?.Select();
    }

    public void Close()
    {
        if (!IsOpen) return;
        _root!.SetActive(false);
        // Released only while it is still the journal's, so a scope another view has set since is
        // left alone.
        if (Engine.Ui.ModalScope == _root) Engine.Ui.ModalScope = null;
        // When the pause is already over, bringing its screen back would put it over a running
        // level.
        if (_screens != null && _screens.isInPause)
        {
            _screens.pauseScreen?.SetActive(true);
            _pauseButton?.Select();
        }
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        // the pause ended under the journal (a lost device, a scene change): it goes with it
        if (_screens != null && !_screens.isInPause) { Close(); return; }
        if (Input.FindAction("UI/Cancel") is { WasPressedThisFrame: true }) Close();
    }

    private int CountShown()
    {
        int n = 0;
        while (n < MaxNotes && _shown[n] != null) n++;
        return n;
    }

    /// <summary>
    /// Takes the first MaxNotes entries at most and clears the other slots, so nothing from an
    /// earlier fill lingers: with 2 notes, slots 2 to 23 become null and their buttons are hidden.
    /// </summary>
    private void Fill()
    {
        var entries = Journal.Entries(Store);
        int n = Math.Min(entries.Count, MaxNotes);
        for (int i = 0; i < MaxNotes; i++)
        {
            bool on = i < n;
            _shown[i] = on ? entries[i] : null!;
            _titles[i].SceneObject.SetActive(on);
            if (on) _titleLabels[i].text = Note(entries[i], ".title");
        }
        // Found by the name given in OnCreate, as no field holds it; the two names have to stay
        // the same. The same goes for the page below.
        var title = _root!.Transform.Find("Title")?.SceneObject.GetComponent<Text>();
        title?.text = Word("journal.title");
        _empty?.text = n == 0 ? Word("journal.empty") : "";
        _root.Transform.Find("Page")?.SceneObject.SetActive(n > 0);
        RenamePauseButton();
    }

    public void ShowNote(int index)
    {
        // As uint, -1 becomes 4294967295, so one comparison turns away negative and too large
        // indexes alike. An empty slot leaves the page as it was.
        if ((uint)index >= MaxNotes || _shown[index] == null) return;
        _noteTitle?.text = Note(_shown[index], ".title");
        _noteText?.text = Note(_shown[index]);
    }

    /// <summary>The note shown on the page now (its title, its text), for tests and probes.</summary>
    public (string Title, string Text) Page => (_noteTitle?.text ?? "", _noteText?.text ?? "");

    /// <summary>
    /// The title is looked up beside the text, under the entry's key plus ".title". When the lookup
    /// fails, the key itself is returned and shows on screen.
    /// </summary>
    private string Note(string item, string suffix = "")
    {
        var (table, entry) = Journal.Split(item);
        return Engine.Localization.TryGetString(table, entry + suffix, Engine.Localization.SelectedLocale, out var t) ? t : entry + suffix;
    }

    private string Word(string entry) => UI_Interact.Word(Engine.Localization, entry);
}
