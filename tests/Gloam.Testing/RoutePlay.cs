using System.Diagnostics;
using Gloam.Engine;
using Gloam.Engine.Ads;
using Gloam.Engine.Input;
using Gloam.Engine.SceneData;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Testing;

/// <summary>A level's route: an input script that starts in a scene and walks it.</summary>
public sealed record Route(string Name, string Scene, InputScript Script)
{
    /// <summary>Every input script in content/input/scripts (and content/routes) that names its starting scene.</summary>
    public static List<Route> All(string content)
    {
        var list = new List<Route>();
        foreach (var dir in new[] { Path.Combine(content, "routes"), Path.Combine(content, "input", "scripts") })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*.jsonl").Order(StringComparer.Ordinal))
            {
                var s = InputScript.Load(f, GameSetup.ScriptActions);
                if (s.StartAtScene != null && !list.Exists(r => r.Name == Path.GetFileNameWithoutExtension(f)))
                    list.Add(new Route(Path.GetFileNameWithoutExtension(f), s.StartAtScene, s));
            }
        }
        return list;
    }
}

/// <summary>
/// A headless engine on the real content, put together as the executable does (registry, assets, seed),
/// that plays routes and reads a hash of the world's state.
/// </summary>
public sealed class RoutePlay : IDisposable
{
    public RoutePlay(string content, ulong seed = 1, Action<EngineOptions>? configure = null)
    {
        Content = content;
        var options = GameSetup.HeadlessOptions(content, seed);
        configure?.Invoke(options);
        Harness = new Harness(options);
        Loader = GameSetup.Install(Harness.Engine);
    }

    /// <summary>The levels' own routes in content/routes (not the view and caught variants).</summary>
    public static List<(string Name, string File)> LevelRoutes(string content)
    {
        var list = new List<(string, string)>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(content, "routes"), "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (name.EndsWith("_view", StringComparison.Ordinal) || name.EndsWith("_caught", StringComparison.Ordinal)) continue;
            list.Add((name, f));
        }
        return list;
    }

    public string Content { get; }
    public Harness Harness { get; }
    public Engine.Engine Engine => Harness.Engine;
    public SceneLoader Loader { get; }

    /// <summary>Loads the route's scene and returns the time the load took.</summary>
    public TimeSpan Load(string scene)
    {
        var sw = Stopwatch.StartNew();
        Engine.Scenes.LoadScene(scene);
        if (!Engine.Scenes.LoadPendingNow())
            throw new InvalidOperationException($"{scene} did not load: " + string.Join("; ", Harness.Log.Errors));
        return sw.Elapsed;
    }

    /// <summary>Plays the route from a fresh load of its scene; <paramref name="onFrame"/> sees every frame.</summary>
    public void Play(Route route, Action<int>? onFrame = null, int extraFrames = 60)
    {
        var player = new InputScriptPlayer(route.Script);
        player.Attach(Engine.Input);
        try
        {
            // a card a caught route left open is closed first, as the player would close it
            if (Engine.GetService<IAdvertisingService>() is HouseAdNetwork { ShowingAd: { } card }) card.Close();
            Load(route.Scene);
            int frames = route.Script.Length + extraFrames;
            for (int i = 0; i < frames; i++)
            {
                Harness.Step();
                onFrame?.Invoke(i);
                // the exit loads the next level: the route is over
                if (Engine.Scenes.ActiveScene?.Name != route.Scene) break;
            }
        }
        finally { player.Detach(); }
    }

    /// <summary>
    /// Plays a level by its route (content/routes) from a fresh load of the level, or of <paramref name="sceneFile"/>
    /// (a copy under the level's name), until the route ends and <paramref name="extraFrames"/> more, or for
    /// exactly <paramref name="frames"/> frames when given. Returns how the route ended.
    /// </summary>
    public Gloam.Game.Routes.RoutePlayer PlayLevel(Gloam.Game.Routes.Route route, Action<int>? onFrame = null, int extraFrames = 60,
        string? sceneFile = null, int? frames = null)
    {
        var player = new Gloam.Game.Routes.RoutePlayer(Engine, route);
        CurrentRoute = player;
        try
        {
            if (sceneFile != null) LoadFile(sceneFile);
            else Load(route.Level);
            int limit = frames ?? (int)((route.TimeLimit + 10f) / Harness.FrameTime);
            int after = -1;
            for (int i = 0; i < limit; i++)
            {
                Harness.Step();
                onFrame?.Invoke(i);
                // the exit loads the next level: the route is over
                if (Engine.Scenes.ActiveScene?.Name != route.Level) break;
                if (frames != null) continue;
                if (after < 0 && player.Status is Gloam.Game.Routes.RouteStatus.Finished or Gloam.Game.Routes.RouteStatus.Failed) after = extraFrames;
                if (after >= 0 && after-- == 0) break;
            }
        }
        finally
        {
            player.Detach();
            CurrentRoute = null; // it holds its level: kept, it would outlive the level's unload
        }
        return player;
    }

    /// <summary>The route player of the level being played by <see cref="PlayLevel"/>, while it plays.</summary>
    public Gloam.Game.Routes.RoutePlayer? CurrentRoute { get; private set; }

    /// <summary>Loads a scene file given by path and returns the time the load took.</summary>
    public TimeSpan LoadFile(string file)
    {
        var sw = Stopwatch.StartNew();
        Engine.Scenes.LoadSceneEntry(Loader.AllowFile(file));
        if (!Engine.Scenes.LoadPendingNow())
            throw new InvalidOperationException($"{file} did not load: " + string.Join("; ", Harness.Log.Errors));
        return sw.Elapsed;
    }

    /// <summary>A hash of what can be seen of the world: every object's name, activity, position and rotation, and the clocks.</summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(ulong v)
        {
            for (int i = 0; i < 8; i++) { h ^= (byte)(v >> (8 * i)); h *= 1099511628211UL; }
        }
        void MixF(float f) => Mix((uint)BitConverter.SingleToInt32Bits(f));
        var scene = Engine.Scenes.ActiveScene;
        Mix((ulong)Engine.Time.FrameCount);
        MixF((float)Engine.Time.Time);
        if (scene == null) return h;
        foreach (var c in scene.Name) Mix(c);
        foreach (var o in scene.Objects)
        {
            foreach (var c in o.Name) Mix(c);
            Mix(o.ActiveSelf ? 1UL : 0UL);
            var t = o.Transform;
            var p = t.Position;
            var r = t.Rotation;
            MixF(p.X); MixF(p.Y); MixF(p.Z);
            MixF(r.X); MixF(r.Y); MixF(r.Z); MixF(r.W);
        }
        return h;
    }

    public void Dispose() => Harness.Dispose();
}
