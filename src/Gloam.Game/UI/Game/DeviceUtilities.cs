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

/// <summary>The mean of the per-frame rates over each half second.</summary>
public class FPSDisplay : Behaviour
{
    public float updateInterval = 0.5f;
    public Text? fpsText;
    public float accum;
    public int frames;
    public float timeLeft;

    protected override void OnStart() => timeLeft = updateInterval;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        // a frozen frame has no rate: leave it out of the reading
        if (dt <= 0f) return;
        timeLeft -= dt;
        accum += Time.TimeScale / dt;
        frames++;
        if (timeLeft > 0f) return;
        if (fpsText != null) fpsText.text = string.Format(CultureInfo.InvariantCulture, "FPS: {0:F2}", accum / frames);
        timeLeft = updateInterval;
        accum = 0f;
        frames = 0;
    }
}

/// <summary>Hides phone-only objects on other platforms.</summary>
public class PlatformDetect : Behaviour
{
    public bool detectPlatform;

    protected override void OnCreate()
    {
        if (detectPlatform && !App.IsMobile) SceneObject.SetActive(false);
    }
}

/// <summary>Keeps the name of the active control scheme.</summary>
public class ControlSchemeDetection : Behaviour
{
    public static ControlSchemeDetection ControlSchemeDetectionInstance { get => SceneInstance<ControlSchemeDetection>.Value!; set => SceneInstance<ControlSchemeDetection>.Value = value; }

    public PlayerInput? playerInput;
    public string currentControlScheme = "";

    protected override void OnCreate()
    {
        ControlSchemeDetectionInstance = this;
        playerInput = Scene.FindFirst<PlayerInput>();
    }

    protected override void OnDestroy()
    {
        if (ControlSchemeDetectionInstance == this) ControlSchemeDetectionInstance = null!;
    }

    protected override void OnFrame()
    {
        var name = playerInput?.CurrentControlScheme ?? Input.CurrentSchemeName;
        if (name != currentControlScheme) currentControlScheme = name;
    }
}

/// <summary>Gives keyboard and gamepad focus to a button whenever its panel is shown.</summary>
public class ButtonAutoSelector : Behaviour
{
    public Button? buttonToSelect;

    protected override void OnEnable() => buttonToSelect?.Select();
}

/// <summary>Pauses a level when the window loses focus, so the player is not caught while away.</summary>
public class PauseOnFocusLoss : Behaviour
{
    private bool _wasFocused = true;

    protected override void OnFrame()
    {
        bool focused = Engine.Window.IsFocused;
        if (_wasFocused && !focused)
        {
            var screens = UI_MenuScreens.UIMenuScreens;
            if (screens != null && !screens.IsDestroyed && screens.Scene == Scene) screens.ShowPauseScreen();
        }
        _wasFocused = focused;
    }
}
