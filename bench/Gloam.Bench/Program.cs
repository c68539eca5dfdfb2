using BenchmarkDotNet.Running;

namespace Gloam.Bench;

/// <summary>
/// dotnet run -c Release --project bench/Gloam.Bench -- frame [case ...] [--frames N] [--warmup N]
///                                                    -- micro [BenchmarkDotNet arguments, e.g. --filter *Euler*]
///                                                    -- store-kill [rounds] [dir] [--lanes N] [--background]
///                                                    -- fuzz [inputs] [--seed N] [--content DIR] [--dump DIR]
///                                                    -- levels   (every route: load, frame stages, allocations, memory)
///                                                    -- nav [pairs] [--cell S]   (path query distribution, build time)
///                                                    -- soak [minutes]
///                                                    -- chain [rounds] [--collect-after-load]   (one engine, every level in turn: heap, resident, old levels)
///                                                    -- draws [scene ...]   (what each scene's frame draws)
///                                                    -- kit [scene ...]     (each level's materials, prop kinds and costliest meshes)
///                                                    -- sounds DIR|FILE.wav ...   (band energies, steady tones, clipping, footstep spectra)
///                                                    -- launches [count]   (the built executable in a window, each under a fresh xvfb-run: crashes)
///                                                    -- forms [runs]   (first-run form building, warm-cache level loads)
/// (store-writer DIR is the child process of store-kill and of the store's kill test.)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var verb = args.Length > 0 ? args[0] : "";
        var rest = args.Length > 1 ? args[1..] : [];
        switch (verb)
        {
            case "frame": return FrameBudget.Run(rest);
            case "micro":
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest.Length == 0 ? ["--filter", "*"] : rest);
                return 0;
            // the kill test saves as fast as the disk allows, on the writer thread too
            case "store-writer": return StoreKillProtocol.Writer(rest, s => s.MinWriteInterval = TimeSpan.Zero);
            case "store-kill": return StoreKill.Run(rest);
            case "fuzz": return Fuzz.FuzzVerb.Run(rest);
            case "levels": return Play.LevelBench.Levels(rest);
            case "nav": return Navigation.NavQueryTiming.Run(rest);
            case "soak": return Play.LevelBench.Soak(rest);
            case "draws": return Rendering.DrawList.Run(rest);
            case "kit": return Rendering.KitList.Run(rest);
            case "chain": return Play.ChainBench.Run(rest);
            case "sounds": return Audio.SoundAnalysis.Run(rest);
            case "launches": return Play.WindowLaunches.Run(rest);
            case "forms": return Rendering.FormBench.Run(rest);
            case "stress-scene": return Play.StressLevel.WriteVerb(rest);
            default:
                Console.Error.WriteLine("usage: Gloam.Bench frame [case ...] [--frames N] [--warmup N] | micro [filters] | store-kill [rounds] [dir] [--lanes N] [--background] | fuzz [inputs] [--seed N] | levels [--alloc] [--only ROUTE]... [--stress LEVEL] [--only-stress] [--enemies N] | nav [pairs] [--cell S] | soak [minutes] | draws [scene ...] | kit [scene ...] | chain [rounds] | sounds DIR|FILE.wav ... | launches [count] | forms [runs] | stress-scene LEVEL [enemies] [dir]");
                Console.Error.WriteLine("frame cases: " + string.Join(", ", FrameBudget.CaseNames));
                return verb is "" or "help" or "--help" ? 0 : 2;
        }
    }
}
