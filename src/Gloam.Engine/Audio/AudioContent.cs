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

    /// <summary>cache/audio in the data folder; none for in-memory runs without a data folder.</summary>
    public static string? CacheDir(EngineOptions options)
    {
        string? root = options.DataDir;
        if (root == null && !options.InMemoryStore)
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg)
                ? Path.Combine(xdg, "gloam")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "gloam");
        }
        return root == null ? null : Path.Combine(root, "cache", "audio");
    }
}
