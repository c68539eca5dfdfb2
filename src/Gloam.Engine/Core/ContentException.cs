using System.Text.Json;

namespace Gloam.Engine;

/// <summary>Bad content: the message names the file, the JSON path and what was expected.</summary>
public sealed class ContentException(string message) : Exception(message);
