using Gloam.Engine;

namespace Gloam.Game;

/// <summary>A number setting as behaviours consult it every frame, read again only after the store changed; outside its range, the default.</summary>
public sealed class StoredNumber(string key, float defaultValue, float min, float max)
{
    private long _seen = -1;
    private float _value;

    public float Get(KeyValueStore store)
    {
        long changes = store.Changes;
        if (changes != _seen)
        {
            float v = store.GetFloat(key, defaultValue);
            _value = float.IsFinite(v) && v >= min && v <= max ? v : defaultValue;
            _seen = changes;
        }
        return _value;
    }
}
