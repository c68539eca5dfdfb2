using Gloam.Engine;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>The player's safe-zone flag, read by enemies.</summary>
public class SafeZoneController : Behaviour
{
    public bool inSafeZone;
}
