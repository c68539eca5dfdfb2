using System.Runtime.InteropServices;
using Gloam.Engine.Input;
using Gloam.Engine.Raylib.Input;
using static Raylib_cs.Raylib;

namespace Gloam.Playthrough.Tests.Window;

/// <summary>A click whose press and release reach the window between two frames still reads as a press.</summary>
[Collection("Window")]
public sealed class ShortClickWindowTests(WindowFixture window)
{
    // the X test extension, to send a press and a release at once, as a touchpad tap or a synthetic click does
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, bool discard);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, bool press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_press_and_release_in_one_event_poll_reads_as_down_for_one_frame()
    {
        Assert.Null(window.OpenError);
        var devices = window.Invoke(() => { var d = new RaylibInputDevices(); PollInputEvents(); d.Update(); return d; });
        var x = XOpenDisplay(0);
        Assert.NotEqual(0, x);
        try
        {
            var pos = window.Invoke(GetWindowPosition);
            XTestFakeMotionEvent(x, -1, (int)pos.X + 640, (int)pos.Y + 360, 0);
            XSync(x, false);
            Thread.Sleep(100);
            window.Invoke(() => { PollInputEvents(); devices.Update(); return 0; });
            Assert.False(devices.IsMouseButtonDown(MouseButton.Left));

            XTestFakeButtonEvent(x, 1, true, 0);
            XTestFakeButtonEvent(x, 1, false, 0);
            XSync(x, false);
            Thread.Sleep(100);   // both reach the window before its next poll
            var frames = window.Invoke(() =>
            {
                var seen = new List<bool>();
                for (int i = 0; i < 3; i++) { PollInputEvents(); devices.Update(); seen.Add(devices.IsMouseButtonDown(MouseButton.Left)); }
                return seen;
            });
            Assert.Equal([true, false, false], frames);
        }
        finally { XCloseDisplay(x); }
    }
}
