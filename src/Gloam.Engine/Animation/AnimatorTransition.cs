/*
 * Links two states by index into the controller's States; one built by Reader has an exit time,
 * conditions or both, and no negative duration.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Animation;

public sealed class AnimatorTransition
{
    /// <summary>Source state, or -1 for any state.</summary>
    public required int From { get; init; }
    public required int To { get; init; }
    public bool HasExitTime { get; init; }
    public float ExitTime { get; init; } = 1f;
    public float Duration { get; init; }
    public bool CanTransitionToSelf { get; init; }
    public AnimatorCondition[] Conditions { get; init; } = [];
}
