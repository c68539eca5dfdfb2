using Gloam.Engine;
using Gloam.Engine.Diagnostics;

namespace Gloam.Game;

/// <summary>Trace probes of the game's own state for headless runs.</summary>
public static class GameProbes
{
    public static void Install(Gloam.Engine.Engine engine, TraceWriter? trace)
    {
        if (trace == null) return;
        _ = engine;
    }
}
