namespace Gloam.Engine;

/// <summary>
/// The one instance of a behaviour type in the running scene (the fade screen, the sound scene, ...), kept
/// per engine: the engine running on this thread is the one asked, so engines can run side by side.
/// Setting an instance stores it in its own engine; setting null clears the slot of the current engine.
/// </summary>
public static class SceneInstance<T> where T : Component
{
    private static readonly int Slot = SceneInstanceSlots.Next();

    public static T? Value
    {
        get => Engine.Current?.SceneInstanceSlot(Slot) as T;
        set
        {
            if (value != null) value.Engine.SetSceneInstanceSlot(Slot, value);
            else Engine.Current?.SetSceneInstanceSlot(Slot, null);
        }
    }
}

internal static class SceneInstanceSlots
{
    private static int s_count;
    public static int Next() => Interlocked.Increment(ref s_count) - 1;
}
