using System.Numerics;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;

namespace Gloam.Engine.Tests.Ui;

/// <summary>A headless engine with a window of a chosen size and scripted interface input.</summary>
internal sealed class UiRig : IDisposable
{
    public UiRig(int width = 1920, int height = 1080, bool withContent = false)
    {
        Window = new NullWindow { Width = width, Height = height };
        H = new Harness(new EngineOptions { Window = Window, ContentRoot = withContent ? ContentFolder() : null });
        H.Engine.Ui.Input = Input;
    }

    public Harness H { get; }
    public NullWindow Window { get; }
    public ScriptedUiInput Input { get; } = new();
    public Engine Engine => H.Engine;

    public static string ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "localization", "locales.json"))) return c;
        }
        throw new DirectoryNotFoundException("content/ not found above the test binaries");
    }

    /// <summary>A canvas in a fresh scene; <paramref name="build"/> adds the widgets under it.</summary>
    public Canvas Build(Action<Transform> build)
    {
        Canvas canvas = null!;
        H.Build(s =>
        {
            canvas = UiFactory.CreateCanvas(s, "Canvas");
            build(canvas.Transform);
        });
        H.Step(); // first layout
        return canvas;
    }

    /// <summary>Centre of a widget in window pixels (y down), from the last layout.</summary>
    public Vector2 Pixel(Component c, Vector2? at = null)
    {
        var r = c.GetComponent<UiRect>()!.GetWorldRect();
        var canvas = c.GetComponentInParent<Canvas>()!;
        float s = canvas.Scale;
        var p = at.HasValue ? r.Min + r.Size * at.Value : r.Center;
        return new Vector2(p.X * s, (canvas.Size.Y - p.Y) * s);
    }

    public void Click(Component c) => ClickAt(Pixel(c));

    public void ClickAt(Vector2 px)
    {
        Input.MoveTo(px); H.Step();
        Input.Press(); H.Step();
        Input.Release(); H.Step();
    }

    /// <summary>Presses at one point, moves in equal steps (one per frame) to another, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, bool release = true)
    {
        Input.MoveTo(from); H.Step();
        Input.Press(); H.Step();
        for (int i = 1; i <= frames; i++) { Input.MoveTo(Vector2.Lerp(from, to, i / (float)frames)); H.Step(); }
        if (release) { Input.Release(); H.Step(); }
    }

    public void Navigate(Vector2 dir)
    {
        Input.Navigate = dir; H.Step();
        Input.Navigate = Vector2.Zero; H.Step();
    }

    public void Submit() { Input.Submit(); H.Step(); }

    public void Dispose() => H.Dispose();
}
