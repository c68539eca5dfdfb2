/*
 * Handles the buttons of the level and chapter lists. Both actions take the swipe menu's currently
 * selected button and do nothing unless its level save reads true; then they load the scene named
 * on it or bring up the chapter's own list.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>Acts on the swipe menu's selected chapter or level.</summary>
public class UI_LevelSelectionMenu : Behaviour
{
    public SwipeMenu? swipeMenu;
    public SceneObject? mainMenuObject;
    public SceneObject? levelSelectionMenuObject;
    public SceneObject? chapterMenu;

    public void OpenMainMenu()
    {
        levelSelectionMenuObject?.SetActive(false);
        mainMenuObject?.SetActive(true);
    }

    public void LoadSelectedLevel()
    {
        var selected = swipeMenu?.currentSelectedButton;
        if (selected == null || !selected.GetLevelSave()) return;
        var level = selected.GetComponent<LevelButton>();
        if (level != null && !string.IsNullOrEmpty(level.levelNameToLoad)) Scenes.LoadScene(level.levelNameToLoad);
    }

    public void OpenSelectedChapter()
    {
        var selected = swipeMenu?.currentSelectedButton;
        if (selected == null || !selected.GetLevelSave() || swipeMenu == null) return;
        var chapter = selected.GetComponent<ChapterButton>();
        if (chapter?.menuToOpen == null) return;
        chapter.menuToOpen.SetActive(true);
        // The same swipe menu goes on to serve the chapter's list, so it gets the new scroll view
        // before it initializes positions and shows the first unfinished entry.
        swipeMenu.scrollView = chapter.menuToOpen.GetComponent<ScrollView>();
        swipeMenu.InitializePositions();
        swipeMenu.ShowFirstUnfinished();
        chapterMenu?.SetActive(false);
    }
}
