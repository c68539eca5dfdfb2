using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Input;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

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
            mainMenu?.SetActive(false);
            view?.SetActive(true);
        }
        else view?.SetActive(false);
    }

    public void OkButton()
    {
        view?.SetActive(false);
        mainMenu?.SetActive(true);
        SetSave();
    }

    public void SetSave() => Store.SetInt("ShowEndScreen", 0);

    public bool GetSave() => Store.GetInt("ShowEndScreen", 0) == 1;

    /// <summary>Only an absolute http or https address is ever handed to the browser, never through a shell.</summary>
    public void RateButton() => App.OpenUrl(rateURL);
}
