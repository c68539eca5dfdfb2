using System.Text.Json;

namespace Gloam.Engine;

/// <summary>One entry of the scene list: a name and the content-relative file it is read from.</summary>
public sealed record SceneEntry(string Name, string File, int BuildIndex);
