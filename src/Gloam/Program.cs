/*
 * Turns the command line into one run of the program and its outcome into the exit code. Main
 * first settles what needs no content (a parse error, help, version), then finds the content
 * folder and checks the files the options name, and only then starts the schema, validation, sound
 * export, headless or windowed run. A bad command line gives 2, a problem with the content or a
 * named file 1; the headless run adds 3 for an exception in the game and 4 for a failed route.
 */
using Gloam.Engine;
using Gloam.Engine.SceneData;

namespace Gloam;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.Error != null)
        {
            Console.Error.WriteLine($"Gloam: {cl.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Version)
        {
            Console.WriteLine($"Gloam {GameVersion.Current}");
            return 0;
        }
        // A folder given with --content is never swapped for a located one: if it has no
        // project.json, the run ends here.
        var content = cl.ContentDir ?? ContentLocator.Find();
        if (content == null || !File.Exists(Path.Combine(content, "project.json")))
        {
            Console.Error.WriteLine("Gloam: the content folder (with project.json) was not found; give it with --content DIR.");
            return 1;
        }
        // Made absolute once, so the runs below get a path that does not depend on the current
        // folder.
        content = Path.GetFullPath(content);
        if (CheckFiles(cl) is { } fileProblem)
        {
            Console.Error.WriteLine($"Gloam: {fileProblem}");
            return 1;
        }
        try
        {
            // The order decides when several modes are given: schema, then validation, then sound
            // export, then headless or window.
            if (cl.Schema)
            {
                Console.WriteLine(Gloam.Game.GameSetup.WriteSchema(content));
                return 0;
            }
            if (cl.Validate) return Validate(content);
            if (cl.ExportSounds != null) return ExportSounds(cl, content);
            return cl.Headless ? RunHeadless(cl, content) : WindowRunner.Run(cl, content);
        }
        catch (ContentException ex)
        {
            Console.Error.WriteLine($"Gloam: {ex.Message}");
            return 1;
        }
    }

    /// <summary>Largest route or input script read: a script of a whole level is a few hundred kilobytes.</summary>
    public const int MaxScriptBytes = 16 << 20;

    /// <summary>What is wrong with the files the options name, in one line; null when the run can go ahead.</summary>
    public static string? CheckFiles(CommandLine cl)
    {
        foreach (var route in cl.Routes)
            if (ReadProblem(route) is { } p) return $"--route {route}: {p}";
        if (cl.InputScript != null && ReadProblem(cl.InputScript) is { } sp) return $"--input-script {cl.InputScript}: {sp}";
        if (cl.Trace != null)
        {
            // The full path gives a bare file name a folder to check: "run.txt" becomes a file in
            // the current folder, where GetDirectoryName on the bare name would return an empty
            // string.
            var full = Path.GetFullPath(cl.Trace);
            if (Directory.Exists(full)) return $"--trace {cl.Trace}: that is a folder; give a file name";
            var dir = Path.GetDirectoryName(full);
            if (dir != null && !Directory.Exists(dir)) return $"--trace {cl.Trace}: the folder '{dir}' does not exist";
        }
        // A folder that does not exist yet passes; only an existing file in its place is refused.
        if (cl.ExportSounds != null && File.Exists(cl.ExportSounds)) return $"--export-sounds {cl.ExportSounds}: that is a file; give a folder";
        return null;
    }

    /// <summary>
    /// Reads the file with the 16 MiB limit and drops the bytes, keeping only the outcome, so an
    /// unreadable script is reported before an engine is built.
    /// </summary>
    private static string? ReadProblem(string path) => DataFile.TryRead(path, MaxScriptBytes, out _, out var problem) switch
    {
        DataReadResult.Missing => "no such file",
        DataReadResult.Failed => problem,
        _ => null,
    };

    private static int Validate(string content)
    {
        var errors = ContentValidator.ValidateAll(content, Gloam.Game.GameSetup.CreateRegistry(), Gloam.Game.GameSetup.CreateAssets(null), Gloam.Game.ControlNames.Formats);
        // Errors go to standard error and the summary to standard output, so the two can be
        // redirected apart.
        foreach (var e in errors) Console.Error.WriteLine(e);
        Console.WriteLine(errors.Count == 0 ? "Content is valid." : $"{errors.Count} error{(errors.Count == 1 ? "" : "s")} in the content.");
        return errors.Count == 0 ? 0 : 1;
    }

    private static int ExportSounds(CommandLine cl, string content)
    {
        using var host = GameHost.Create(cl, content, new EngineOptions { Headless = true });
        var dir = Path.GetFullPath(cl.ExportSounds!);
        host.Engine.Audio.Bank.ExportAll(dir);
        Console.WriteLine($"Wrote {host.Engine.Audio.Bank.Names.Count()} sounds to {dir}");
        return 0;
    }

    private static int RunHeadless(CommandLine cl, string content)
    {
        using var host = GameHost.Create(cl, content, new EngineOptions { Headless = true });
        var engine = host.Engine;
        if (!host.RequestFirstScene(cl.Scene)) return 1;
        float dt = cl.FixedDt ?? 1f / 60f;
        // Without --frames the loop ends only on a quit request or an exception. The step does not
        // follow the clock: 600 frames at the default 1/60 s are 10 s of game time, however long
        // they take.
        long frames = cl.Frames ?? long.MaxValue;
        for (long i = 0; i < frames && !engine.App.QuitRequested; i++)
        {
            engine.Frame(dt);
            if (engine.FirstException != null) break;
        }
        // Looked at before the routes, so a run with both an exception and a failed route returns
        // 3.
        if (engine.FirstException is { } ex)
        {
            Console.Error.WriteLine($"Gloam: the game failed: {ex}");
            return 3;
        }
        return host.Routes.Exists(r => r.Status == Gloam.Game.Routes.RouteStatus.Failed) ? 4 : 0;
    }
}
