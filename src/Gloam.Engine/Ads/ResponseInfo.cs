using System.Globalization;

namespace Gloam.Engine.Ads;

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
