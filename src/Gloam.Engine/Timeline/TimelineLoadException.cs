/*
 * Signals an unreadable, missing or invalid timeline; TimelineDirector catches and logs it.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Timeline;

public sealed class TimelineLoadException(string message) : Exception(message);
