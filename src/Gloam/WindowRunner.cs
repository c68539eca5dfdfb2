using Gloam.Engine;

namespace Gloam;

/// <summary>The windowed run: the game in a native window with sound and devices.</summary>
public static class WindowRunner
{
    public static int Run(CommandLine cl, string content)
    {
        // stand-in until the window backend lands: run the same loop headless
        Console.Error.WriteLine("Gloam: no window backend yet; running headless.");
        using var host = GameHost.Create(cl, content, new EngineOptions { Headless = true });
        if (!host.RequestFirstScene(cl.Scene)) return 1;
        for (int i = 0; i < (cl.Frames ?? 600); i++) host.Engine.Frame(1f / 60f);
        return 0;
    }
}
