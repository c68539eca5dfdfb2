using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Input;

/// <summary>The actions a script's "move" and "look" lines drive (the game names its own).</summary>
public sealed record InputScriptActions(string Move, string Look);
