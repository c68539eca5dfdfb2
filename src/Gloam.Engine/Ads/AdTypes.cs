using System.Globalization;

namespace Gloam.Engine.Ads;

/// <summary>What the advertising service reports once it has started (or given up).</summary>
public sealed record AdInitializationStatus(bool IsReady, string Message);

/// <summary>A request for one advert. Carries nothing yet: the game never targets its adverts.</summary>
public sealed class AdRequest;

public enum AdErrorCode
{
    InternalError = 0,
    InvalidRequest = 1,
    NetworkError = 2,
    NoFill = 3,
    Timeout = 4,
    AlreadyShown = 5,
    Destroyed = 6,
    AnotherAdShowing = 7,
}

/// <summary>Why a load or a show failed.</summary>
public sealed class AdError(AdErrorCode code, string message, string domain = "ads")
{
    public AdErrorCode Code { get; } = code;
    public string Message { get; } = message;
    public string Domain { get; } = domain;

    public static AdError FromException(Exception ex) =>
        new(AdErrorCode.InternalError, $"{ex.GetType().Name}: {ex.Message}", "client");

    private string? _text;

    // made once: an error met again (a second show of a used card) logs without allocating
    public override string ToString() =>
        _text ??= string.Create(CultureInfo.InvariantCulture, $"{Code} ({(int)Code}) in {Domain}: {Message}");
}

/// <summary>Which network served an advert and how long it took.</summary>
public sealed class ResponseInfo(string responseId, string networkName, double loadSeconds)
{
    public string ResponseId { get; } = responseId;
    public string NetworkName { get; } = networkName;
    public double LoadSeconds { get; } = loadSeconds;

    // made with the response, so logging it when the advert arrives costs nothing more
    private readonly string _text = string.Create(CultureInfo.InvariantCulture, $"ResponseId: {responseId}, Network: {networkName}, Latency: {loadSeconds:0.00} s");

    public override string ToString() => _text;
}

/// <summary>A banner's size in interface points.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard phone banner.</summary>
    public static AdSize Banner => new(320, 50);
}

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Where the advert unit identifiers come from.</summary>
public static class AdSettings
{
    public const string InterstitialUnitIdKey = "interstitialAdUnitId";
    /// <summary>The house network's test unit: what development builds show.</summary>
    public const string TestInterstitialUnitId = "house-test-interstitial";

    /// <summary>The configured interstitial unit, or the test unit when none is configured.</summary>
    public static string InterstitialUnitId(ProjectSettings project) =>
        project.Settings.TryGetValue(InterstitialUnitIdKey, out var id) && !string.IsNullOrWhiteSpace(id) ? id : TestInterstitialUnitId;
}
