using Gloam.Engine;
using Gloam.Engine.Ads;
using Gloam.Engine.Testing;

namespace Gloam.Game.Tests.Ads;

/// <summary>A level with its menu screens, its ambience and its failure advert, over a house ad network.</summary>
internal sealed class AdFixture : IDisposable
{
    public AdFixture(Action<HouseAdOptions>? configure = null, bool installNetwork = true, string? unitId = null)
    {
        var project = ProjectSettings.Default();
        if (unitId != null) project.Settings[AdSettings.InterstitialUnitIdKey] = unitId;
        Harness = new Harness(new EngineOptions { Project = project });
        if (installNetwork)
        {
            var options = GameSetup.AdOptions();
            configure?.Invoke(options);
            Network = HouseAdNetwork.Install(Harness.Engine, options);
        }
        Harness.Build(s =>
        {
            Menus = s.CreateObject("menus").AddComponent<UI_MenuScreens>();
            Ambience = s.CreateObject("ambience").AddComponent<AmbienceManager>();
            var ambient = s.CreateObject("ambient sound", Ambience.Transform);
            Ambience.ambient = ambient.AddComponent<Gloam.Engine.Audio.AudioSource>();
            var ad = s.CreateObject("ads").AddComponent<LevelFailedAd>();
            ad.uiMenuScreens = Menus;
            Ad = ad;
        }, "L01");
    }

    public Harness Harness { get; }
    public HouseAdNetwork? Network { get; }
    public UI_MenuScreens Menus { get; private set; } = null!;
    public AmbienceManager Ambience { get; private set; } = null!;
    public LevelFailedAd Ad { get; private set; } = null!;
    public CaptureLogSink Log => Harness.Log;

    // the one place that knows how the ambience shows its state
    public bool AmbientOn => Ambience.ambient!.SceneObject.ActiveSelf;

    /// <summary>The failure screen comes up.</summary>
    public void FailLevel() => Menus.OnShowFailedScreen.Invoke();

    /// <summary>Runs until both loads of the scene start have answered.</summary>
    public void WaitForLoads() => Harness.RunSeconds(3);

    /// <summary>Waits for the close button and presses it, if a card is up.</summary>
    public void CloseCard()
    {
        var card = Network?.ShowingAd;
        if (card == null) return;
        Harness.RunUntil(() => card.CloseButtonVisible);
        Assert.True(card.Close());
        Harness.Step();
    }

    public IEnumerable<string> Since(int index)
    {
        for (int i = index; i < Log.Lines.Count; i++) yield return Log.Lines[i].Text;
    }

    public LogLine Line(string text) => Log.Lines.Single(l => l.Text == text);

    public void Dispose() => Harness.Dispose();
}
