using System.Diagnostics;

namespace Gloam.Engine;

/// <summary>Finds the content folder: next to the executable, or in a parent folder (when run from the source tree).</summary>
public static class ContentLocator
{
    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable("GLOAM_CONTENT");
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, "project.json"))) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "project.json"))) return c;
        }
        return null;
    }
}
