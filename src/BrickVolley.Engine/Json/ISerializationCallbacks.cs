namespace BrickVolley.Engine.Json;

/// <summary>
/// Lets a record keep state the serializer cannot store (a dictionary, a cache) by moving it into
/// storable fields just before writing and rebuilding it just after reading.
/// </summary>
public interface ISerializationCallbacks
{
    /// <summary>Called on the object right before <see cref="FieldJson"/> reads its fields.</summary>
    void OnBeforeSerialize();

    /// <summary>Called on the object right after <see cref="FieldJson"/> has set its fields.</summary>
    void OnAfterDeserialize();
}
