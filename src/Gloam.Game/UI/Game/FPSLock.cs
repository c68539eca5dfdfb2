using System.Globalization;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>Sets a fixed target frame rate when the scene starts.</summary>
public class FPSLock : Behaviour
{
    public bool lockFPS = true;
    public int targetFPS = 60;

    protected override void OnCreate() => LockFPS();

    public void LockFPS()
    {
        if (lockFPS) App.TargetFrameRate = targetFPS;
    }
}
