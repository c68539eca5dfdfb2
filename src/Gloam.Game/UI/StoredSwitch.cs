using Gloam.Engine;

namespace Gloam.Game;

/// <summary>
/// An on/off setting as behaviours consult it every frame: read from the store again only after the store has
/// changed, so a frame pays a comparison, not a lookup by key.
/// </summary>
public sealed class StoredSwitch(string key)
{
    private long _seen = -1;
    private bool _on;

    public bool IsOn(KeyValueStore store)
    {
        long changes = store.Changes;
        if (changes != _seen)
        {
            _on = store.GetInt(key, 0) != 0;
            _seen = changes;
        }
        return _on;
    }
}
