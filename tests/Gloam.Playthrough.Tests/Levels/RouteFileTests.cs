/*
 * Checks how Route.Parse turns JSON text into steps, without an engine or a level. The first test
 * feeds it malformed routes and expects a FormatException that says what is wrong; the second
 * reads one valid route covering many step kinds and compares the parsed values.
 */
using Gloam.Game.Routes;

namespace Gloam.Playthrough.Tests.Levels;

public sealed class RouteFileTests
{
    /// <summary>
    /// Steps are numbered from 1 in messages: in the fourth case "wait" is step 1 and the faulty
    /// "walkTo" is step 2. The last case has a state, but "Sleeping" is not an accepted one, so it
    /// gets the same message as a missing state.
    /// </summary>
    [Theory]
    [InlineData("""{ "level": "L", "steps": [ { "jump": 1 } ] }""", "step 1: unknown step")]
    [InlineData("""{ "level": "L" }""", "needs a \"steps\" list")]
    [InlineData("""{ "level": "L", "outcome": "win", "steps": [] }""", "outcome must be")]
    [InlineData("""{ "level": "L", "steps": [ { "wait": 1 }, { "walkTo": "door" } ] }""", "step 2: target 'door' must start with @")]
    [InlineData("""{ "level": "L", "steps": [ { "hold": "Interact" } ] }""", "hold needs \"seconds\"")]
    [InlineData("""{ "level": "L", "steps": [ { "waitForEnemy": "@e", "state": "Sleeping" } ] }""", "needs a \"state\"")]
    public void Bad_routes_are_refused_with_the_step_named(string json, string message)
    {
        var ex = Assert.Throws<FormatException>(() => Route.Parse(json, "r.json"));
        Assert.Contains(message, ex.Message);
        // The name given to Parse leads the message, so that an author with many route files can
        // tell which one is wrong.
        Assert.StartsWith("r.json:", ex.Message);
    }

    [Fact]
    public void Steps_read_their_targets_actions_and_limits()
    {
        var r = Route.Parse("""
            { "level": "L02_Cellar", "outcome": "failure", "timeLimit": 90, "steps": [
              // comments are allowed
              { "walkTo": [1, 0, 2], "within": 0.4, "straight": true },
              { "lookAt": "@door/Panel" }, { "press": "Jump" }, { "hold": "Player/Interact", "seconds": 2.5 },
              { "crouch": true }, { "run": false }, { "waitForEnemy": "@enemy", "state": "ChasingPlayer", "timeout": 12 },
              { "waitForEnemy": "@enemy", "state": "Patrols", "beyond": 6.5, "away": true } ] }
            """);
        Assert.Equal(("L02_Cellar", "failure", 90f), (r.Level, r.Outcome, r.TimeLimit));
        Assert.Equal(new[] { RouteStepKind.WalkTo, RouteStepKind.LookAt, RouteStepKind.Press, RouteStepKind.Hold,
            RouteStepKind.Crouch, RouteStepKind.Run, RouteStepKind.WaitForEnemy, RouteStepKind.WaitForEnemy }, r.Steps.Select(s => s.Kind));
        // Steps are indexed from 0 here, in file order: the walk is 0, the hold is 3 and the two
        // enemy waits are 6 and 7.
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), r.Steps[0].Point);
        Assert.True(r.Steps[0].Straight);
        // The leading "@" is removed, while the path to the child object stays.
        Assert.Equal("door/Panel", r.Steps[1].Target);
        // A bare action name gets the "Player/" prefix; "Player/Interact" in the next step already
        // has it and is kept as it is.
        Assert.Equal("Player/Jump", r.Steps[2].Action);
        Assert.Equal(("Player/Interact", 2.5f), (r.Steps[3].Action, r.Steps[3].Seconds));
        Assert.Equal(("enemy", Gloam.Game.AIState.ChasingPlayer, 12f), (r.Steps[6].Target, r.Steps[6].State, r.Steps[6].Timeout));
        // The first wait leaves out "beyond" and "away" and so shows their defaults, while the
        // second sets both.
        Assert.Equal((0f, false), (r.Steps[6].Beyond, r.Steps[6].Away));
        Assert.Equal((6.5f, true), (r.Steps[7].Beyond, r.Steps[7].Away));
    }
}
