using System.Text.RegularExpressions;
using Gloam.Engine;

namespace Gloam.Playthrough.Tests.Docs;

/// <summary>
/// A type named in a scene file or a stack trace is found by its name: every public type of the game, the engine
/// and the backend sits in a file of its own name. A partial part may sit in a facet file of its family
/// (Collider.Navigation.cs holds the colliders' navigation parts).
/// </summary>
public sealed partial class SourceLayoutTests
{
    [Fact]
    public void Every_public_type_lives_in_a_file_named_after_it()
    {
        var root = Path.Combine(Path.GetDirectoryName(ContentLocator.Find()!)!, "src");
        var misplaced = new List<string>();
        int seen = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file);
            if (rel.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || rel.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            var name = Path.GetFileName(file);
            var family = name[..name.IndexOf('.', StringComparison.Ordinal)];
            bool facet = name.Count(c => c == '.') > 1;
            // file-scoped namespaces: a declaration at the start of a line is a top-level one
            foreach (Match m in TopLevelPublicType().Matches(File.ReadAllText(file)))
            {
                seen++;
                var type = m.Groups["name"].Value;
                if (type == family) continue;
                if (facet && m.Groups["mods"].Value.Contains("partial", StringComparison.Ordinal)) continue;
                misplaced.Add($"{type} in {rel}");
            }
        }
        Assert.True(seen > 300, $"the scan found the source ({seen} public types)");
        Assert.True(misplaced.Count == 0, "types in files named after another type:\n  " + string.Join("\n  ", misplaced));
    }

    [GeneratedRegex(@"^public\s+(?<mods>(?:(?:sealed|static|abstract|partial|readonly|ref|unsafe)\s+)*)(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\]?,. ]+?)\s+(?<name>\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelPublicType();
}
