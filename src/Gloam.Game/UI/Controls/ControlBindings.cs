using Gloam.Engine.Input;

namespace Gloam.Game;

/// <summary>
/// The player's key and button choices, kept in the settings store beside the other settings. Read once when
/// the game is put together on an engine, written after every change in the Controls page.
/// </summary>
public static class ControlBindings
{
    /// <summary>A JSON object of slot ("Player/Jump:KeyboardMouse:0") to control path, holding only what differs from the defaults.</summary>
    public const string StoreKey = "inputBindingsSaveValue";

    public static void Load(Gloam.Engine.Engine engine)
    {
        var store = engine.Store;
        if (store.HasKey(StoreKey))
        {
            engine.Input.LoadBindings(store.GetString(StoreKey, ""));
            return;
        }
        // earlier builds kept rebound keys in a file of their own: carry them over once
        if (store.Folder is { } dir && File.Exists(Path.Combine(dir, InputSystem.OverridesFileName)))
        {
            engine.Input.LoadOverrides(dir);
            Save(engine);
        }
    }

    public static void Save(Gloam.Engine.Engine engine) => engine.Store.SetString(StoreKey, engine.Input.SaveBindings());
}
