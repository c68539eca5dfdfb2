using System.Reflection;

namespace Gloam;

/// <summary>The version stamped into the executable at build time from the repository (a tag, else the commit).</summary>
public static class GameVersion
{
    public static string Current { get; } = Read();

    private static string Read()
    {
        var v = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrWhiteSpace(v) ? "dev" : v;
    }
}
