using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace BrickVolley.Engine.Services;

/// <summary>
/// Whether a native library that an assembly's imports name can be loaded, found the way those
/// imports would find it. Asked once per library and process, before the first call into it: a
/// library that is missing (or built for another machine) is a message and a service that stays
/// off, not a crash in the middle of start-up.
/// </summary>
public static class NativeLibraryCheck
{
    private static readonly ConcurrentDictionary<string, string?> problems = new(StringComparer.Ordinal);

    /// <summary>Null when <paramref name="name"/> loads; otherwise the loader's reason.</summary>
    public static string? Problem(string name, Assembly importer) => problems.GetOrAdd(name, _ =>
    {
        try
        {
            NativeLibrary.Load(name, importer, null);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return e.Message.Trim();
        }
    });
}
