using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>Whether a query hits trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>As the project says (ProjectSettings.QueriesHitTriggers).</summary>
    UseGlobal,
    Ignore,
    Collide,
}
