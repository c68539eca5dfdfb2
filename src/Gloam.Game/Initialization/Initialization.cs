using Gloam.Engine;
using Gloam.Engine.Ads;

namespace Gloam.Game;

/// <summary>The boot step: start the advertising service and go straight on to the main menu.</summary>
public class Initialization : Behaviour
{
    protected override void OnStart()
    {
        Initialize();
        LoadMainMenu();
    }

    private void Initialize()
    {
        // the menu never waits for the service: its completion is of no interest here
        Engine.GetService<IAdvertisingService>()?.Initialize(static _ => { });
    }

    private void LoadMainMenu() => Scenes.LoadScene(1);
}
