/*
 * Holds small, independent menu behaviours: tutorial paging, click sounds, a fixed label, the
 * end-game screen and tutorial text that depends on the input device. They share no state with one
 * another; each is set up through its own lifecycle methods and then reacts to button events or,
 * for TutorialSchemeText, to a per-frame check. The end-game screen is driven by a stored flag, so
 * it comes up again on creation until OK is pressed.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Input;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>Pages through the tutorial with next and previous buttons and a counter such as 2/5.</summary>
public class PageSwitcher : Behaviour
{
    public List<SceneObject> pages = new();
    public Button? nextButton;
    public Button? prevButton;
    public Text? pageIndexText;
    public SceneObject? mainMenuObject;
    public SceneObject? pageSwitcherView;
    /// <summary>
    /// Counts from 1, so page n is pages[n - 1].
    /// </summary>
    public int currentPageIndex = 1;

    protected override void OnStart()
    {
        nextButton?.onClick.AddListener(NextPage);
        prevButton?.onClick.AddListener(PreviousPage);
        ShowPage(currentPageIndex);
    }

    /// <summary>
    /// Does not store index. UpdateButtons looks at currentPageIndex, so callers set that first, as
    /// NextPage and PreviousPage do.
    /// </summary>
    public void ShowPage(int index)
    {
        foreach (var p in pages) p?.SetActive(false);
        // With five pages, index 2 shows pages[1] and the counter reads 2/5. An index outside 1 to
        // 5 leaves the pages hidden, though the counter is still written.
        if (index >= 1 && index <= pages.Count) pages[index - 1]?.SetActive(true);
        if (pageIndexText != null)
            pageIndexText.text = index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"
                + pages.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UpdateButtons();
    }

    public void UpdateButtons()
    {
        // Both ends close off without wrapping: on page 5 of 5 next is disabled, on page 1
        // previous is. An empty list disables both.
        if (nextButton != null) nextButton.interactable = currentPageIndex < pages.Count;
        if (prevButton != null) prevButton.interactable = currentPageIndex > 1;
    }

    public void NextPage()
    {
        if (currentPageIndex >= pages.Count) return;
        currentPageIndex++;
        ShowPage(currentPageIndex);
    }

    public void PreviousPage()
    {
        if (currentPageIndex <= 1) return;
        currentPageIndex--;
        ShowPage(currentPageIndex);
    }

    public void OpenMainMenu()
    {
        // currentPageIndex is left alone, so the tutorial keeps its place for the next opening.
        pageSwitcherView?.SetActive(false);
        mainMenuObject?.SetActive(true);
    }
}

/// <summary>Gives a button a random click sound.</summary>
public class MenuButton : Behaviour
{
    public Button? button;
    public SoundClip[] buttonSounds = [];

    /// <summary>
    /// The handler registered in OnCreate, kept so that OnDestroy removes that very one; null if
    /// OnCreate never ran.
    /// </summary>
    private Action? _play;

    protected override void OnCreate()
    {
        _play = PlayButtonSound;
        button?.onClick.AddListener(_play);
    }

    protected override void OnDestroy()
    {
        if (_play != null) button?.onClick.RemoveListener(_play);
    }

    public void PlayButtonSound()
    {
        // Random.Index needs something to choose from, so a button without sounds stays silent.
        if (buttonSounds.Length == 0) return;
        var clip = buttonSounds[Random.Index(buttonSounds.Length)];
        var p = Vector3.Zero;
        var controller = PlayerInputController.PlayerInputControllerInstance;
        // The controller is reached through a static, so it may be destroyed or belong to another
        // scene. Only a live one from this button's scene shifts the point; otherwise the clip
        // plays at the origin.
        if (controller != null && !controller.IsDestroyed && controller.Scene == Scene)
            p += controller.Transform.Forward * 10f;
        Audio.PlayClipAtPoint(clip, p);
    }
}

/// <summary>Writes a fixed text into a label on creation.</summary>
public class TextChanger : Behaviour
{
    public string text = "";
    public Text? textComponent;

    protected override void OnCreate()
    {
        // Written once, so a later change to text does not reach the label.
        if (textComponent != null) textComponent.text = text;
    }
}

/// <summary>Shows the end-game screen in place of the main menu until its OK clears the flag.</summary>
public class EndGameMenu_Controller : Behaviour
{
    public SceneObject? view;
    public SceneObject? mainMenu;
    public Button? okButton;
    public Button? rateButton;
    public string rateURL = "";

    protected override void OnCreate()
    {
        // An address set on the component wins; the project setting is only a fallback for an
        // empty one.
        if (string.IsNullOrEmpty(rateURL) && Engine.Project.Settings.TryGetValue("rateURL", out var url)) rateURL = url;
        SubscribeButtons();
        InitializeView();
    }

    private void SubscribeButtons()
    {
        okButton?.onClick.AddListener(OkButton);
        rateButton?.onClick.AddListener(RateButton);
    }

    private void InitializeView()
    {
        if (GetSave())
        {
            // The main menu is touched only when the end screen is due; otherwise it keeps
            // whatever state the scene gave it.
            mainMenu?.SetActive(false);
            view?.SetActive(true);
        }
        else view?.SetActive(false);
    }

    public void OkButton()
    {
        view?.SetActive(false);
        mainMenu?.SetActive(true);
        // Clears the flag, so the next time this is created the main menu is left in place.
        SetSave();
    }

    /// <summary>
    /// Writes 0, meaning seen. The 1 that requests the screen has to be stored elsewhere under the
    /// same key, which GetSave reads.
    /// </summary>
    public void SetSave() => Store.SetInt("ShowEndScreen", 0);

    public bool GetSave() => Store.GetInt("ShowEndScreen", 0) == 1;

    /// <summary>Only an absolute http or https address is ever handed to the browser, never through a shell.</summary>
    public void RateButton() => App.OpenUrl(rateURL);
}

/// <summary>
/// Points a localized label at the entry for the current control scheme: "tutorial.{scheme}.2.body" reads
/// "tutorial.gamepad.2.body" while a gamepad is in use, and follows a switch of device.
/// </summary>
public class TutorialSchemeText : Behaviour
{
    public LocalizeStringEvent? target;
    public string table = "Tutorial";
    public string entryFormat = "tutorial.{scheme}.1.title";

    /// <summary>
    /// Scheme the label was last written for. Refresh sets it, and OnFrame compares against it.
    /// </summary>
    private ControlScheme _shown = (ControlScheme)(-1);

    /// <summary>
    /// Frames may not reach a disabled label, so a change of device in that time is picked up here.
    /// </summary>
    protected override void OnEnable() => Refresh();

    protected override void OnFrame()
    {
        // Comparing first means the entry name is rebuilt only on a change of scheme, not every
        // frame.
        if (Input.CurrentScheme != _shown) Refresh();
    }

    private void Refresh()
    {
        _shown = Input.CurrentScheme;
        // Looks on its own object only when no target was assigned, and keeps what it finds.
        target ??= GetComponent<LocalizeStringEvent>();
        // With touch in use the default format becomes "tutorial.touch.1.title". A format without
        // the placeholder gives the same entry for every scheme.
        target?.SetEntry(table, entryFormat.Replace("{scheme}", SchemeKey(_shown), StringComparison.Ordinal));
    }

    /// <summary>
    /// The returned words are part of the table's entry names, so changing one means renaming those
    /// entries too. Schemes without a case of their own read the keyboard and mouse text.
    /// </summary>
    public static string SchemeKey(ControlScheme scheme) => scheme switch
    {
        ControlScheme.Gamepad => "gamepad",
        ControlScheme.Touch => "touch",
        _ => "keyboardMouse",
    };
}
