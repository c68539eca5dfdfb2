using System.Globalization;

namespace Gloam.Engine.Ads;

/// <summary>What the advertising service reports once it has started (or given up).</summary>
public sealed record AdInitializationStatus(bool IsReady, string Message);
