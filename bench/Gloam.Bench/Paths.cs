namespace Gloam.Bench;

internal static class Paths
{
    /// <summary>The repository's content folder, found by walking up from the working folder, then from the binary.</summary>
    public static string Content()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(c, "project.json"))) return c;
            }
        throw new DirectoryNotFoundException("content");
    }
}
