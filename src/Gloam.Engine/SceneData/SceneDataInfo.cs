using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Gloam.Engine.SceneData;

/// <summary>What a scene's file said beyond its objects: the render settings, kept for the renderer.</summary>
public sealed class SceneDataInfo
{
    private static readonly ConditionalWeakTable<Scene, SceneDataInfo> Table = new();
    private static readonly Dictionary<string, JsonElement> NoSettings = new();

    internal SceneDataInfo(string file, Dictionary<string, JsonElement>? render)
    {
        File = file;
        Render = render ?? NoSettings;
    }

    /// <summary>The file the scene was read from.</summary>
    public string File { get; }

    /// <summary>The scene's "render" object, key by key, as written (ambient, fog, ...).</summary>
    public IReadOnlyDictionary<string, JsonElement> Render { get; }

    /// <summary>The data of a scene loaded from a file, or null for a scene built in code.</summary>
    public static SceneDataInfo? Of(Scene scene) => Table.TryGetValue(scene, out var info) ? info : null;

    internal static void Attach(Scene scene, SceneDataInfo info) => Table.AddOrUpdate(scene, info);
}
