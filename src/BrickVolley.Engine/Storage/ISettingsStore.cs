namespace BrickVolley.Engine.Storage;

/// <summary>
/// Persistent key-value settings: string keys, int or string values. Writes go to an in-memory
/// copy; <see cref="Flush"/> puts the whole copy on disk in one atomic replace.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is missing.</summary>
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    void Flush();

    /// <summary>Every key held now.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Why the last flush did not reach the disk; null while flushes succeed.</summary>
    string? WriteError => null;
}
