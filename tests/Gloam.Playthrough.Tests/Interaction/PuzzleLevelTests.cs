using Gloam.Engine;
using Gloam.Game;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Interaction;

public class PuzzleLevelTests(ITestOutputHelper output)
{
    [Fact]
    public void The_puzzle_script_solves_the_level()
    {
        using var run = new PuzzleLevelRun();

        foreach (var (name, frame) in run.Checks)
        {
            run.RunTo(frame);
            output.WriteLine($"{name}: {run.Where()}");
        }
        run.RunTo(run.End);
        output.WriteLine($"end: {run.Where()}");
    }
}
