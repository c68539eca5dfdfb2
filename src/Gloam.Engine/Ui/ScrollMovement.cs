/*
 * Decides whether ScrollRect content may leave its bounds, spring back or stop at the edge.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public enum ScrollMovement : byte { Unrestricted, Elastic, Clamped }
