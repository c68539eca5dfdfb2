/*
 * Supplies interaction tests with a working scene and a log of signals. The InteractionScene
 * constructor sets up camera, player root, prompt and message panel inside Harness.Build and calls
 * the test's callback last, so the callback can already use Controller, Inventory and the rest.
 * Probes made by AddProbe write to the shared Log, and Since reads it back from a chosen frame.
 * Tests aim with LookAt or LookYaw, drive Input and step H; disposing the scene disposes the
 * harness.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;

namespace Gloam.Game.Tests.Interaction;

/// <summary>Records every signal it receives, with the frame it came in.</summary>
public sealed class Probe : Behaviour, IInteractable
{
    /// <summary>
    /// Null until AddProbe sets it; signals that arrive without a log are dropped.
    /// </summary>
    public List<string>? log;

    /// <summary>
    /// Writes entries such as 12:A.Holding. Since relies on the frame number standing before the
    /// first colon.
    /// </summary>
    private void Add(string what) => log?.Add($"{Time.FrameCount}:{Name}.{what}");
    public void Interact() => Add("Interact");
    public void Holding() => Add("Holding");
    public void StoppedHolding() => Add("StoppedHolding");
    public void OnHoverEnter() => Add("HoverEnter");
    public void OnHoverExit() => Add("HoverExit");
}

/// <summary>
/// A camera at eye height looking along +Z with the interaction controller, the prompt and the message line,
/// and an inventory: the rest of a test scene is built by the test.
/// </summary>
public sealed class InteractionScene : IDisposable
{
    public Harness H { get; }
    public ActionDriver Input { get; }
    public Transform Camera { get; private set; } = null!;
    public InteractionController Controller { get; private set; } = null!;
    public Inventory Inventory { get; private set; } = null!;
    public SceneObject Prompt { get; private set; } = null!;
    public SceneObject MessagePanel { get; private set; } = null!;
    public Text MessageText { get; private set; } = null!;
    public List<string> Log { get; } = new();

    /// <summary>
    /// The camera and the usual targets share this height, so a turn by yaw alone keeps the ray
    /// level with them.
    /// </summary>
    public const float Eye = 1.6f;

    public InteractionScene(Action<InteractionScene, Scene>? build = null)
    {
        H = new Harness();
        Input = new ActionDriver(H.Engine.Input);
        H.Build(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, Eye, 0);
            cam.AddComponent<Camera>();
            Camera = cam.Transform;

            var player = s.CreateObject("PlayerRoot");
            Inventory = player.AddComponent<Inventory>();
            Controller = player.AddComponent<InteractionController>();
            Controller.interactAction = "Player/Interact";

            var hud = s.CreateObject("HUD");
            Prompt = s.CreateObject("Prompt", hud.Transform);
            MessagePanel = s.CreateObject("Message", hud.Transform);
            var textObject = s.CreateObject("Text", MessagePanel.Transform);
            MessageText = textObject.AddComponent<Text>();
            var typewriter = textObject.AddComponent<Typewriter>();
            var ui = hud.AddComponent<UI_Interact>();
            ui.interactUIObject = Prompt;
            var msg = hud.AddComponent<UI_Message>();
            msg.messageUIObject = MessagePanel;
            msg.textToShow = MessageText;
            msg.typewriter = typewriter;

            build?.Invoke(this, s);
        });
    }

    public Scene Scene => H.Scene;

    /// <summary>A box collider the ray can hit, on the interactable layer.</summary>
    public static SceneObject Solid(Scene s, string name, Vector3 position, Vector3? size = null, string layer = "Interactable")
    {
        var o = s.CreateObject(name);
        o.Transform.Position = position;
        // A negative index from LayerIndex is raised to 0, so the object still gets a valid layer.
        o.Layer = Math.Max(0, s.Engine.Project.LayerIndex(layer));
        // Without a size the box is a unit cube, so its near face lies half a unit closer than its
        // position.
        o.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return o;
    }

    public Probe AddProbe(Scene s, string name, Vector3 position)
    {
        var p = Solid(s, name, position).AddComponent<Probe>();
        p.log = Log;
        return p;
    }

    /// <summary>Turns the camera to look at a point.</summary>
    public void LookAt(Vector3 point) => Camera.Rotation = GMath.LookRotation(point - Camera.Position);
    /// <summary>
    /// 0 looks along +Z, 90 to the right along +X and 180 behind. Any pitch left by LookAt is
    /// cleared.
    /// </summary>
    public void LookYaw(float degrees) => Camera.Rotation = GMath.Euler(0, degrees, 0);

    /// <summary>Log entries of the frames from <paramref name="since"/> on, without their frame numbers.</summary>
    public List<string> Since(long since)
    {
        var r = new List<string>();
        foreach (var e in Log)
        {
            int colon = e.IndexOf(':');
            // The given frame is included: with since at 12, the entry 12:A.Holding comes back as
            // A.Holding.
            if (long.Parse(e[..colon]) >= since) r.Add(e[(colon + 1)..]);
        }
        return r;
    }

    public long Frame => H.Engine.Time.FrameCount;

    public static SoundClip Clip(string name, float seconds = 0.5f)
        => new(name, new float[(int)(48000 * seconds)], 1, 48000);

    public static List<SoundClip> Clips(string prefix, int n = 3)
    {
        var l = new List<SoundClip>();
        // Numbered from 1, so door_open gives door_open_1 to door_open_3. Tests match on the
        // prefix and need not know which clip was picked.
        for (int i = 1; i <= n; i++) l.Add(Clip($"{prefix}_{i}"));
        return l;
    }

    public void Dispose() => H.Dispose();
}
