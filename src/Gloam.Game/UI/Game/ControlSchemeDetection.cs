/*
 * Polls the active control scheme's name into a public string each frame, reading the PlayerInput
 * looked up once at creation.
 */
using System.Globalization;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Ui;

namespace Gloam.Game;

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
        // Clears the slot only while it still holds this object, so a late destroy cannot wipe a
        // successor's registration.
        if (ControlSchemeDetectionInstance == this) ControlSchemeDetectionInstance = null!;
    }

    protected override void OnFrame()
    {
        // The input system's own name stands in when no PlayerInput was found or its scheme is
        // null.
        var name = playerInput?.CurrentControlScheme ?? Input.CurrentSchemeName;
        if (name != currentControlScheme) currentControlScheme = name;
    }
}
