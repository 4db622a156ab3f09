using System.Globalization;
using System.Text.Json;

namespace Kiv.RemoteConfig;

/// <summary>
/// A configuration document, local or downloaded: a JSON object whose "parameters" object maps
/// each key to a text, a number or a boolean. Anything else is refused before a value is used.
/// </summary>
public static class RemoteDocument
{
    /// <summary>The largest document read; the whole built-in table is a few kilobytes.</summary>
    public const int MaxBytes = 256 * 1024;
    public const int MaxKeyLength = 128;
    public const string ParametersMember = "parameters";

    /// <summary>The parameters of <paramref name="bytes"/>, or null with the reason it was refused.</summary>
    public static Dictionary<string, string>? Parse(byte[] bytes, out string? problem, out JsonElement root)
    {
        problem = null;
        root = default;
        if (bytes.Length > MaxBytes)
        {
            problem = "it is " + bytes.Length + " bytes, more than the " + MaxBytes + " a configuration may have";
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            problem = "it is not JSON (" + e.Message + ")";
            return null;
        }
        using (doc)
        {
            root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it holds " + root.ValueKind + ", not an object";
                return null;
            }
            if (!root.TryGetProperty(ParametersMember, out var parameters) || parameters.ValueKind != JsonValueKind.Object)
            {
                problem = "it has no \"" + ParametersMember + "\" object";
                return null;
            }
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in parameters.EnumerateObject())
            {
                if (p.Name.Length == 0 || p.Name.Length > MaxKeyLength)
                {
                    problem = "a key is empty or longer than " + MaxKeyLength + " characters";
                    return null;
                }
                string? value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (value == null)
                {
                    problem = "\"" + p.Name + "\" holds " + p.Value.ValueKind + ", not a text, a number or a boolean";
                    return null;
                }
                result[p.Name] = value;
            }
            return result;
        }
    }

    /// <summary>A configuration value as a number, as the services read it; a text that is not one is an error.</summary>
    public static double AsDouble(string key, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)
            ? v : throw new FormatException("\"" + key + "\" = \"" + text + "\" is not a number");

    /// <summary>A configuration value as a boolean: true, false, 1 or 0 (any case); anything else is an error.</summary>
    public static bool AsBool(string key, string text) => text.Trim().ToLowerInvariant() switch
    {
        "true" or "1" => true,
        "false" or "0" or "" => false,
        _ => throw new FormatException("\"" + key + "\" = \"" + text + "\" is not a boolean"),
    };
}
