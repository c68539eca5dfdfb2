namespace Gloam.Engine.Ads;

public sealed record AdInitializationStatus(bool IsReady, string Message);

/// <summary>The advertising SDK as the game sees it (initialisation only until adverts land).</summary>
public interface IAdvertisingService
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs on the main loop when it is ready, or never.</summary>
    void Initialize(Action<AdInitializationStatus> onComplete);
}
