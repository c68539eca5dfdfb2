using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>The main menu's panels and scene loads.</summary>
public class UI_MainMenu : Behaviour
{
    public SceneObject? mainMenuObject;
    public SceneObject? settingsView;
    public SceneObject? tutorialView;
    public SceneObject? levelSelectionView;

    public void LoadScene(string sceneName) => Scenes.LoadScene(sceneName);

    public void OpenSettings()
    {
        mainMenuObject?.SetActive(false);
        settingsView?.SetActive(true);
    }

    public void OpenTutorial()
    {
        mainMenuObject?.SetActive(false);
        tutorialView?.SetActive(true);
    }

    /// <summary>Opens the level selection from the main menu (the panels switch in code, not only in data).</summary>
    public void OpenLevelSelection()
    {
        mainMenuObject?.SetActive(false);
        levelSelectionView?.SetActive(true);
    }

    public void QuitGame() => App.Quit();
}
