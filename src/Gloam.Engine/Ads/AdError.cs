using System.Globalization;

namespace Gloam.Engine.Ads;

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
