using System.Diagnostics;
using Gloam.Engine;

namespace Gloam.Testing;

using Engine = Gloam.Engine.Engine;

/// <summary>
/// The writer child process and the checks of the store kill test, shared by the bench verb and the tests.
/// </summary>
public static class StoreKillProtocol
{
    /// <summary>The payload saved with counter i: its length varies so a torn write would show.</summary>
    public static string Payload(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + new string((char)('a' + i % 26), i * 37 % 3000);

    /// <summary>
    /// Child process: continues from the saved counter, flushing every frame and reporting each save. With
    /// --background the writer thread saves: frames run until it has, and <paramref name="configure"/> may
    /// shorten its interval.
    /// </summary>
    public static int Writer(string[] args, Action<KeyValueStore>? configure = null)
    {
        if (args.Length < 1) { Console.Error.WriteLine("store-writer DIR [--background]"); return 2; }
        bool background = args.Contains("--background");
        using var engine = new Engine(new EngineOptions { DataDir = args[0], InMemoryStore = false, SaveInBackground = background });
        if (engine.Log.ErrorCount > 0) return 3;
        var store = engine.Store;
        if (background) configure?.Invoke(store);
        var output = Console.Out;
        for (int i = store.GetInt("counter") + 1; ; i++)
        {
            store.SetInt("counter", i);
            store.SetString("payload", Payload(i));
            store.SetFloat("ratio", i * 0.001f);
            engine.Frame(1f / 60f);
            while (background && store.IsDirty)
            {
                Thread.Yield();
                engine.Frame(1f / 60f);
            }
            if (store.IsDirty) return 4;
            output.WriteLine(i);
            output.Flush();
        }
    }

    /// <summary>Checks the saved store; returns null when it is consistent, otherwise what is wrong.</summary>
    public static string? Check(string dir, int acknowledged, out int counter)
    {
        using var engine = new Engine(new EngineOptions { DataDir = dir, InMemoryStore = false });
        counter = engine.Store.GetInt("counter", -1);
        if (engine.Log.ErrorCount > 0) return $"{engine.Log.ErrorCount} errors while loading";
        if (counter < acknowledged) return $"counter {counter} is older than the acknowledged save {acknowledged}";
        if (engine.Store.GetString("payload") != Payload(counter)) return $"payload does not match counter {counter}";
        if (engine.Store.GetFloat("ratio") != counter * 0.001f) return $"ratio does not match counter {counter}";
        return null;
    }

    /// <summary>Starts the writer on <paramref name="dir"/>, lets it report <paramref name="saves"/> saves, kills it, returns the last report.</summary>
    public static int RunAndKill(string benchDll, string dir, int saves, bool background = false)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(benchDll);
        psi.ArgumentList.Add("store-writer");
        psi.ArgumentList.Add(dir);
        if (background) psi.ArgumentList.Add("--background");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the writer");
        int last = 0;
        try
        {
            for (int n = 0; n < saves; n++)
            {
                var line = p.StandardOutput.ReadLine();
                if (line == null) break;
                last = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            // killed mid-loop: most of the loop is spent writing, so the kill lands inside a save
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        if (last == 0) throw new InvalidOperationException($"the writer exited with {p.ExitCode} before saving");
        return last;
    }
}
