using Gloam.Engine;
using Gloam.Testing;
using Xunit.Abstractions;

namespace Gloam.Game.Tests.Content;

/// <summary>Broken copies of every shipped scene and prefab: each one loads or is refused with a located error, nothing throws.</summary>
public sealed class SceneFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Five_thousand_mutated_content_files_load_or_are_refused_cleanly()
    {
        using var fuzzer = new SceneFuzzer(ContentLocator.Find()!);
        var report = fuzzer.Run(5000, seed: 16);
        output.WriteLine(report.ToString());
        foreach (var (k, v) in report.ByMutation.OrderBy(p => p.Key, StringComparer.Ordinal)) output.WriteLine($"  {k}: {v}");
        Assert.True(report.Failures.Count == 0,
            string.Join("\n", report.Failures.Take(20).Select(f => $"#{f.Index} {f.Seed} {f.Mutation} {f.Outcome}: {f.Detail}")));
        // the mutations must reach past the parser: some inputs still load, most are refused
        Assert.True(report.Loaded > 0 && report.Refused > 0, report.ToString());
    }
}
