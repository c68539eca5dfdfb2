/*
 * Selects how RoutePlayer begins a step and judges it done.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gloam.Engine;

namespace Gloam.Game.Routes;

public enum RouteStepKind { WalkTo, LookAt, Press, Hold, Crouch, Run, Wait, WaitForEnemy }
