using BrickVolley.Engine.Json;
using Kiv.Common;

namespace BrickVolley.Data;

/// <summary>Makes a list storable on its own by the field-based serializer.</summary>
[Serializable]
public class KivSerialization<T>
{
    [SerializeField] private List<T>? target;

    private KivSerialization()
    {
    }

    public KivSerialization(List<T> target)
    {
        this.target = target;
    }

    public List<T>? ToList() => target;
}

/// <summary>
/// Makes a dictionary storable by the field-based serializer, as two parallel lists of keys and
/// values.
/// </summary>
[Serializable]
public class KivSerialization<TKey, TValue> : ISerializationCallbacks where TKey : notnull
{
    [SerializeField] private List<TKey>? keys;
    [SerializeField] private List<TValue>? values;
    private Dictionary<TKey, TValue>? target;

    private KivSerialization()
    {
    }

    public KivSerialization(Dictionary<TKey, TValue> target)
    {
        this.target = target;
    }

    public Dictionary<TKey, TValue>? ToDictionary() => target;

    public void OnBeforeSerialize()
    {
        keys = target != null ? new List<TKey>(target.Keys) : new List<TKey>();
        values = target != null ? new List<TValue>(target.Values) : new List<TValue>();
    }

    public void OnAfterDeserialize()
    {
        int n = Math.Min(keys?.Count ?? 0, values?.Count ?? 0);
        target = new Dictionary<TKey, TValue>(n);
        if (keys == null || values == null) return;
        for (int i = 0; i < n; i++)
        {
            // Stored text may have been edited by hand: a null or repeated key must not cost the rest.
            if (keys[i] is null)
            {
                KivLog.Warning("KivSerialization: key " + i + " is null; entry dropped");
                continue;
            }
            if (!target.TryAdd(keys[i], values[i]))
                KivLog.Warning("KivSerialization: key \"" + keys[i] + "\" appears twice; the first is kept");
        }
    }
}
