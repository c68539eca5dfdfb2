using Gloam.Engine;

namespace Gloam.Game;

/// <summary>The level's advert: shown when the failure screen comes up.</summary>
public class LevelFailedAd : AdBase
{
    public UI_MenuScreens? uiMenuScreens;

    private readonly Action _show;
    private EventHook? _subscribed;

    public LevelFailedAd() => _show = ShowInterstitialAd;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (uiMenuScreens == null)
        {
            Log.Error("Level failed ad has no menu screens: it will never show.");
            return;
        }
        // remember the hook itself so the handler comes off the same one it went on
        _subscribed = uiMenuScreens.OnShowFailedScreen;
        _subscribed.AddListener(_show);
    }

    protected override void OnDestroy()
    {
        _subscribed?.RemoveListener(_show);
        _subscribed = null;
    }
}
