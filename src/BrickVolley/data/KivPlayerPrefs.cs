using System.Diagnostics.CodeAnalysis;
using BrickVolley.Engine;
using BrickVolley.Engine.Json;
using BrickVolley.Engine.Storage;
using Kiv.Common;

namespace BrickVolley.Data;

/// <summary>
/// The advertising and analytics layer's view of the stored settings: plain values under their
/// own keys, and records written by the platform's field-based serializer. The Set forms wait for
/// the next flush; the Save forms flush at once.
/// </summary>
public static class KivPlayerPrefs
{
    private static ISettingsStore Store => EngineContext.Current.Settings;

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    /// <summary>True exactly when the stored integer is 1.</summary>
    public static bool GetBool(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public static void SaveInt(string key, int value)
    {
        SetInt(key, value);
        GameSaveData.FlushStore();
    }

    public static void SaveBool(string key, bool value)
    {
        SetBool(key, value);
        GameSaveData.FlushStore();
    }

    public static void SaveString(string key, string value)
    {
        SetString(key, value);
        GameSaveData.FlushStore();
    }

    /// <summary>Stores a record; one that cannot be written leaves the old value in place.</summary>
    public static void SaveJsonData<[DynamicallyAccessedMembers(FieldJson.RecordMembers)] T>(string name, T data) where T : notnull
    {
        var json = FieldJson.ToJson(data);
        KivLog.Debug("Save name: " + name + " , value : " + json);
        if (string.IsNullOrEmpty(json))
        {
            KivLog.Warning("Save name: " + name + " , ToJson error!");
            return;
        }
        Store.SetString(name, json);
        GameSaveData.FlushStore();
    }

    /// <summary>
    /// The record under <paramref name="name"/>, or null when there is none. An unreadable record
    /// counts as none: its text is kept aside first (see <see cref="GameSaveData.KeepAside"/>).
    /// </summary>
    public static T? LoadFromJson<[DynamicallyAccessedMembers(FieldJson.RecordMembers)] T>(string name)
    {
        var text = Store.GetString(name, "");
        if (string.IsNullOrEmpty(text)) return default;
        if (FieldJson.TryFromJson(text, out T? data, out string? error)) return data;
        string aside = GameSaveData.KeepAside(name);
        KivLog.Warning("Load name: " + name + " , unreadable (" + error + "); kept as \"" + aside + "\", using defaults");
        return default;
    }
}
