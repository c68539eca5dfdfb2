/*
 * Decides which condition modes Reader.ReadCondition accepts; Bool and Trigger take only If and
 * IfNot.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Animation;

public enum AnimatorParameterType { Float, Bool, Int, Trigger }
