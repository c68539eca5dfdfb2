/*
 * Hooks four buttons to handlers that swap which scene objects are active, so the player moves
 * between chapter list, level list and main menu. Opening a chapter swaps the buttons and leaves
 * the rest to uiLevelSelectionMenu; going back restores them and points the shared swipeMenu at
 * the chapter list again. An unassigned reference just skips its step.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>Wires the level-selection buttons and switches between the chapter list and a level list.</summary>
public class LevelSelectionMenu_ButtonsController : Behaviour
{
    public Button? menuButton;
    public Button? selectLevelButton;
    public Button? selectChapterButton;
    public Button? backToChaptersButton;
    public SceneObject? mainMenu;
    public SceneObject? chapterMenu;
    public SceneObject? levelSelectionMenu;
    public UI_LevelSelectionMenu? uiLevelSelectionMenu;
    public SwipeMenu? swipeMenu;
    public ScrollView? chaptersScrollView;

    protected override void OnCreate()
    {
        menuButton?.onClick.AddListener(OnPressMenuButton);
        selectLevelButton?.onClick.AddListener(OnPressSelectLevelButton);
        selectChapterButton?.onClick.AddListener(OnPressSelectChapterButton);
        backToChaptersButton?.onClick.AddListener(OnPressSelectBackToChaptersButton);
    }

    public void OnPressMenuButton()
    {
        mainMenu?.SetActive(true);
        levelSelectionMenu?.SetActive(false);
    }

    public void OnPressSelectLevelButton() => uiLevelSelectionMenu?.LoadSelectedLevel();

    public void OnPressSelectChapterButton()
    {
        var selected = swipeMenu?.currentSelectedButton;
        // Leaves before anything is switched when no card is selected or its GetLevelSave says it
        // is still locked.
        if (selected == null || !selected.GetLevelSave()) return;
        menuButton?.SceneObject.SetActive(false);
        selectChapterButton?.SceneObject.SetActive(false);
        selectLevelButton?.SceneObject.SetActive(true);
        backToChaptersButton?.SceneObject.SetActive(true);
        uiLevelSelectionMenu?.OpenSelectedChapter();
    }

    public void OnPressSelectBackToChaptersButton()
    {
        menuButton?.SceneObject.SetActive(true);
        selectChapterButton?.SceneObject.SetActive(true);
        selectLevelButton?.SceneObject.SetActive(false);
        backToChaptersButton?.SceneObject.SetActive(false);
        chapterMenu?.SetActive(true);
        if (swipeMenu == null) return;
        // Hides the list swipeMenu drives now, so it has to run before scrollView is overwritten.
        swipeMenu.scrollView?.SceneObject.SetActive(false);
        swipeMenu.scrollView = chaptersScrollView;
        chaptersScrollView?.SceneObject.SetActive(true);
        // Snap positions come from the child count of the current scrollView, so they are rebuilt
        // after the swap: five chapters give 0, 0.25, 0.5, 0.75 and 1.
        swipeMenu.InitializePositions();
    }
}
