using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BrickVolley.Engine.Services;

/// <summary>
/// Decodes PNG and JPEG into RGBA sprites with Raylib's image code, which needs no window. A file
/// that is not a picture, is damaged, or claims to be enormous gives null and a log line.
/// </summary>
public sealed class ImageLoader : IImageLoader
{
    /// <summary>Largest picture decoded, in pixels; a header claiming more is refused before decoding.</summary>
    public long MaxPixels { get; set; } = 8192L * 8192;

    /// <summary>Largest picture file read; a compressed picture of <see cref="MaxPixels"/> stays far below.</summary>
    public long MaxFileBytes { get; set; } = 64L * 1024 * 1024;

    // Picture files that decoded, with their bytes, shared by every engine of the process: a tool
    // that plays one game after another (each on an engine of its own) would read and check the
    // same pictures for every game. An entry is used only while its file has the size and the time
    // it had when read, and only for a loader whose limit would have let it through.
    private sealed record Decoded(long Length, DateTime WriteTimeUtc, int Width, int Height, byte[] Encoded);
    private static readonly ConcurrentDictionary<string, Decoded> decodedFiles = new(StringComparer.Ordinal);
    private static long decodedBytes;
    private const long MaxDecodedBytes = 64L << 20;

    public Sprite? Load(byte[] encoded, string name) => Decode(encoded, name, null);

    public Sprite? LoadFile(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        string? key = null;
        long length = 0;
        DateTime written = default;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists)
            {
                key = info.FullName;
                length = info.Length;
                written = info.LastWriteTimeUtc;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            key = null; // read as usual below, which says what is wrong
        }
        if (key != null && decodedFiles.TryGetValue(key, out var known) && known.Length == length && known.WriteTimeUtc == written
            && (long)known.Width * known.Height <= MaxPixels)
            return OnDemand(known.Encoded, name, path, known.Width, known.Height);

        byte[] bytes;
        try
        {
            var read = BrickVolley.Engine.Storage.GuardedFile.Read(path, MaxFileBytes, null);
            if (read.Bytes == null)
            {
                Log.Warning(read.Outcome == BrickVolley.Engine.Storage.GuardedOutcome.Missing ? $"Image: {path} does not exist" : "Image: " + read.Describe(path));
                return null;
            }
            bytes = read.Bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Image: cannot read {path}: {e.Message}");
            return null;
        }
        // Decoded once here, so a damaged file is known (and logged) now, not when first shown.
        var checkedOnce = Decode(bytes, name, path);
        if (checkedOnce == null) return null;
        // Read after the size and time were taken: a file changed in between has another time now,
        // so the entry is never used for the new content.
        if (key != null && bytes.Length == length)
        {
            lock (decodedFiles)
            {
                long before = decodedFiles.TryGetValue(key, out var old) ? old.Encoded.Length : 0;
                if (decodedBytes - before + bytes.Length <= MaxDecodedBytes)
                {
                    decodedFiles[key] = new Decoded(length, written, checkedOnce.Width, checkedOnce.Height, bytes);
                    decodedBytes += bytes.Length - before;
                }
            }
        }
        return OnDemand(bytes, name, path, checkedOnce.Width, checkedOnce.Height);
    }

    /// <summary>
    /// A picture of a file that decoded: it keeps the file's bytes, a fraction of its pixels, and
    /// decodes them when first drawn (again after the renderer has let them go). A game loads every
    /// skin at start and shows one or two; their pixels would be megabytes held for nothing.
    /// </summary>
    private Sprite OnDemand(byte[] encoded, string name, string path, int width, int height)
    {
        string? type = Sniff(encoded, out _, out _);
        return new Sprite(name, width, height, () =>
        {
            var again = type != null ? DecodeWithRaylib(encoded, type, name, path, path) : null;
            // The same bytes decoded before; only a failing allocation could stop them now.
            if (again?.Pixels is { } px && again.Width == width && again.Height == height) return px;
            Log.Warning($"Image: {path} did not decode again; it is not drawn");
            return Array.Empty<byte>();
        }, path);
    }

    private Sprite? Decode(byte[] encoded, string? name, string? sourcePath)
    {
        string label = sourcePath ?? name ?? "(unnamed)";
        if (encoded == null || encoded.Length == 0)
        {
            Log.Warning($"Image: {label} is empty");
            return null;
        }
        string? type = Sniff(encoded, out long width, out long height);
        if (type == null)
        {
            Log.Warning($"Image: {label} is neither PNG nor JPEG");
            return null;
        }
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"Image: {label} has no readable picture size");
            return null;
        }
        if (width * height > MaxPixels)
        {
            Log.Warning($"Image: {label} claims {width}x{height} pixels; refused");
            return null;
        }
        if (Hosting.RaylibLog.LibraryProblem is { } missing)
        {
            // Without the picture library nothing is drawn either (no window opens): the picture
            // keeps its size, so a run without a window plays on.
            if (Interlocked.Exchange(ref libraryMissingTold, 1) == 0)
                Log.Error($"Image: the picture library (raylib) cannot be loaded; pictures are not decoded ({missing})");
            return new Sprite(name ?? Path.GetFileNameWithoutExtension(sourcePath) ?? "", (int)width, (int)height, () => Array.Empty<byte>(), sourcePath);
        }
        return DecodeWithRaylib(encoded, type, name ?? Path.GetFileNameWithoutExtension(sourcePath) ?? "", sourcePath, label);
    }

    private static int libraryMissingTold;

    private static unsafe Sprite? DecodeWithRaylib(byte[] encoded, string type, string name, string? sourcePath, string label)
    {
        Hosting.RaylibLog.Apply();
        Image image = Raylib.LoadImageFromMemory(type, encoded);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"Image: {label} could not be decoded");
            return null;
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null)
            {
                Log.Warning($"Image: {label} could not be converted to RGBA");
                return null;
            }
            var pixels = new byte[checked(image.Width * image.Height * 4)];
            Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length);
            return new Sprite(name, image.Width, image.Height, pixels, sourcePath);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The Raylib file type of the picture and the size its header claims; null when neither kind.</summary>
    internal static string? Sniff(ReadOnlySpan<byte> data, out long width, out long height)
    {
        width = height = 0;
        ReadOnlySpan<byte> pngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length >= 24 && data[..8].SequenceEqual(pngSignature))
        {
            // The first chunk is IHDR: width and height are its first two big-endian words.
            width = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
            return ".png";
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            JpegSize(data, out width, out height);
            return ".jpg";
        }
        return null;
    }

    // Walks the marker segments up to the first start-of-frame, which holds the size.
    private static void JpegSize(ReadOnlySpan<byte> data, out long width, out long height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF) return;
            byte marker = data[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker == 0xD8 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
            if (length < 2) return;
            bool startOfFrame = marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (startOfFrame)
            {
                if (i + 9 > data.Length) return;
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                return;
            }
            i += 2 + length;
        }
    }
}
