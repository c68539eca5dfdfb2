/*
 * Runs the executable with --help, reads README.md from the folder above the content directory,
 * and turns both into ordered lists of option and text. The lists are then compared by position,
 * so an option that is added, moved or reworded in one place only fails the test.
 */
using System.Text.RegularExpressions;
using Gloam.Engine;
using Gloam.Playthrough.Tests.Window;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Docs;

/// <summary>The README's options table and the executable's --help list the same options, in the same order, in the same words.</summary>
public sealed partial class ReadmeOptionsTests(ITestOutputHelper output)
{
    [Fact]
    public void The_readme_table_and_help_agree_line_by_line()
    {
        var (code, help) = ExecutableSmokeTests.Run(output, "--help");
        Assert.Equal(0, code);
        var fromHelp = HelpEntries(help);
        var readme = File.ReadAllText(Path.Combine(Path.GetDirectoryName(ContentLocator.Find()!)!, "README.md"));
        var fromReadme = ReadmeEntries(readme);
        // Two empty lists would compare equal, so this catches a help pattern that no longer
        // matches.
        Assert.True(fromHelp.Count > 20, "the help lists the options");
        // Running to the longer count pairs a surplus entry with an empty default, so a missing
        // option fails too.
        for (int i = 0; i < Math.Max(fromHelp.Count, fromReadme.Count); i++)
        {
            var h = i < fromHelp.Count ? fromHelp[i] : default;
            var r = i < fromReadme.Count ? fromReadme[i] : default;
            Assert.True(h == r, $"option {i + 1}:\n  --help: {h.Option} | {h.Text}\n  README: {r.Option} | {r.Text}");
        }
    }

    /// <summary>"  --opt ARG   text" with continuation lines indented under the text.</summary>
    private static List<(string Option, string Text)> HelpEntries(string help)
    {
        var list = new List<(string, string)>();
        foreach (var line in help.Split('\n'))
        {
            // A line that opens no option but is indented by 20 spaces or more is joined to the
            // last entry with a single space. Other lines, such as headings, are skipped.
            var m = HelpLine().Match(line.TrimEnd());
            if (m.Success) list.Add((m.Groups[1].Value, m.Groups[2].Value));
            else if (list.Count > 0 && line.StartsWith("                    ", StringComparison.Ordinal) && line.Trim().Length > 0)
                list[^1] = (list[^1].Item1, list[^1].Item2 + " " + line.Trim());
        }
        return list;
    }

    private static List<(string Option, string Text)> ReadmeEntries(string readme)
    {
        var list = new List<(string, string)>();
        foreach (var line in readme.Split('\n'))
        {
            var m = ReadmeRow().Match(line.TrimEnd());
            // The help is plain text, so the table's backticks are removed before comparing.
            if (m.Success) list.Add((Unescape(m.Groups[1].Value), Unescape(m.Groups[2].Value).Replace("`", "", StringComparison.Ordinal)));
        }
        return list;
    }

    /// <summary>
    /// A pipe inside a table cell is written with a backslash, which the help does not have.
    /// </summary>
    private static string Unescape(string s) => s.Replace("\\|", "|", StringComparison.Ordinal).Trim();

    /// <summary>
    /// Accepts one argument word after a single space. Two or more spaces must precede the text, so
    /// "  --opt ARG   text" splits into "--opt ARG" and "text".
    /// </summary>
    [GeneratedRegex(@"^  (--\S+(?: \S+)?)\s{2,}(\S.*)$")]
    private static partial Regex HelpLine();

    [GeneratedRegex(@"^\| `(--(?:[^`])+)` \| (.*) \|$")]
    private static partial Regex ReadmeRow();
}
