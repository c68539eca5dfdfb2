using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Animation;

/// <summary>An animation asset that could not be read or bound; the message names the file and the culprit.</summary>
public sealed class AnimationLoadException(string message) : Exception(message);
