namespace Gloam.Engine.Ads;

/// <summary>A card the house network shows: a teaser of what comes next in the game.</summary>
public sealed record HouseAdTeaser(string Title, string Body);
