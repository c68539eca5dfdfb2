using System.Globalization;

namespace Gloam.Engine.Ads;

/// <summary>A request for one advert. Carries nothing yet: the game never targets its adverts.</summary>
public sealed class AdRequest;
