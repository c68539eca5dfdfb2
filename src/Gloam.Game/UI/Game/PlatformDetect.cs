/*
 * Deactivates its own scene object at creation if detectPlatform is set and the app is not on
 * mobile.
 */
using System.Globalization;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>Hides phone-only objects on other platforms.</summary>
public class PlatformDetect : Behaviour
{
    public bool detectPlatform;

    protected override void OnCreate()
    {
        if (detectPlatform && !App.IsMobile) SceneObject.SetActive(false);
    }
}
