/*
 * Shows one tutorial page at a time and keeps the counter and buttons in step with it. The page
 * number counts from 1, while the list counts from 0. Both button handlers stop at the ends, move
 * currentPageIndex and then call ShowPage, which redraws everything.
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
    public int currentPageIndex = 1;

    protected override void OnStart()
    {
        nextButton?.onClick.AddListener(NextPage);
        prevButton?.onClick.AddListener(PreviousPage);
        ShowPage(currentPageIndex);
    }

    /// <summary>
    /// Does not store index: UpdateButtons reads currentPageIndex, so callers set that field first.
    /// </summary>
    public void ShowPage(int index)
    {
        foreach (var p in pages) p?.SetActive(false);
        // Index 2 activates pages[1]; a number outside the list leaves every page hidden, and an
        // empty list at index 1 reads 1/0.
        if (index >= 1 && index <= pages.Count) pages[index - 1]?.SetActive(true);
        pageIndexText?.text = index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"
                + pages.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UpdateButtons();
    }

    public void UpdateButtons()
    {
        nextButton?.interactable = currentPageIndex < pages.Count;
        prevButton?.interactable = currentPageIndex > 1;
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
        pageSwitcherView?.SetActive(false);
        mainMenuObject?.SetActive(true);
    }
}
