using Gloam.Engine;
using Gloam.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Gloam.Playthrough.Tests.Window;

/// <summary>
/// The game is built on a worker while the window opens, so the window is told things by a thread that may not
/// call the windowing library: it keeps them and the thread that owns it applies them.
/// </summary>
[Collection("Window")]
public sealed class WindowStateTests(WindowFixture window)
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void A_window_not_yet_open_reports_what_it_was_asked_and_told()
    {
        // a second window cannot be opened next to the fixture's, and this one never is
        var w = RaylibWindow.Prepare(800, 450, fullscreen: false, vsync: true, "Gloam");
        w.CursorMode = CursorMode.Locked;
        w.CursorVisible = false;
        w.ToggleFullscreen();
        w.SetTargetFrameRate(30);
        w.VSync = false;
        w.Update();
        Assert.False(w.IsOpen);
        Assert.Equal((800, 450), (w.Width, w.Height));
        Assert.True(w.IsFullscreen);
        Assert.Equal((CursorMode.Locked, false), (w.CursorMode, w.CursorVisible));
        Assert.Equal(30, w.TargetFrameRate);
        Assert.False(w.VSync);
        Assert.False(w.CloseRequested || w.IsFocused);
        w.Dispose();
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void What_another_thread_tells_the_open_window_is_applied_by_its_owner()
    {
        Assert.Null(window.OpenError);
        var w = window.Backend!.Window;
        try
        {
            // this test's thread is not the one that opened the window
            w.CursorVisible = false;
            w.CursorMode = CursorMode.Locked;
            Assert.False(window.Invoke(IsCursorHidden), "applied before the owner's next frame");
            window.Invoke(() => { w.Update(); return 0; });
            Assert.True(window.Invoke(IsCursorHidden));
            w.CursorMode = CursorMode.Free;
            w.CursorVisible = true;
            window.Invoke(() => { w.Update(); return 0; });
            Assert.False(window.Invoke(IsCursorHidden));
            Assert.Equal((CursorMode.Free, true), (w.CursorMode, w.CursorVisible));
        }
        finally
        {
            w.CursorMode = CursorMode.Free;
            w.CursorVisible = true;
            window.Invoke(() => { w.Update(); return 0; });
        }
    }
}
