/*
 * Names the tests of a transition condition; Reader.ReadCondition limits them by parameter type.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Animation;

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
