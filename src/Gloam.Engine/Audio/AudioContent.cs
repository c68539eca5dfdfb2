namespace Gloam.Engine.Audio;

internal static class AudioContent
{
    /// <summary>content/audio under the content root, else the nearest one above the executable (tests, tools).</summary>
    public static string? FindDir(string? contentRoot)
    {
        if (contentRoot != null)
        {
            var d = Path.Combine(contentRoot, "audio");
            if (Directory.Exists(d)) return d;
        }
        var env = Environment.GetEnvironmentVariable("GLOAM_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(Path.Combine(env, "audio"))) return Path.Combine(env, "audio");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var d = Path.Combine(dir.FullName, "content", "audio");
            if (File.Exists(Path.Combine(d, "mixer.json"))) return d;
        }
        return null;
    }

    /// <summary>
    /// cache/audio in the data folder the store uses; none for in-memory runs or without a data folder (the bank
    /// is then synthesised every start rather than cached in whatever the working directory happens to be).
    /// </summary>
    public static string? CacheDir(EngineOptions options)
    {
        if (options.SoundCacheDir != null) return Path.GetFullPath(options.SoundCacheDir);
        if (options.DataDir == null && options.InMemoryStore) return null;
        var root = DataFolder.Resolve(options.DataDir, options.ApplicationName);
        return root == null ? null : Path.Combine(root, "cache", "audio");
    }
}
