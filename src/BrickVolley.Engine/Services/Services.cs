namespace BrickVolley.Engine.Services;

/// <summary>The device clock; injectable so tests can set the date.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that stands still until moved; for tests.</summary>
public sealed class ManualClock : IClock
{
    public DateTime UtcNow { get; set; }
    public DateTime Now => UtcNow.ToLocalTime();
    public ManualClock(DateTime utc) => UtcNow = utc;
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>Integers with an exclusive upper bound; unseeded unless a seed is given.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer n with min ≤ n &lt; max (min when max ≤ min).</summary>
    int Range(int min, int max);
    /// <summary>A uniform float in [0, 1).</summary>
    float Value();
}

public sealed class SystemRandom : IRandomSource
{
    private readonly System.Random random;
    public SystemRandom(int? seed = null) => random = seed.HasValue ? new System.Random(seed.Value) : new System.Random();
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
    public float Value() => (float)random.NextDouble();
}

/// <summary>Static view of the current engine's random source.</summary>
public static class Random
{
    public static int Range(int min, int max) => EngineContext.Current.Random.Range(min, max);
    public static float Value => EngineContext.Current.Random.Value();
}

/// <summary>Opens an address in the user's browser or store.</summary>
public interface IUrlOpener
{
    /// <summary>False when the address is refused (only http, https and market addresses are opened).</summary>
    bool Open(string url);
}

public sealed class HttpResult
{
    public int StatusCode { get; init; }
    public byte[]? Body { get; init; }
    /// <summary>Empty on success; the reason otherwise.</summary>
    public string Error { get; init; } = "";
    public bool Ok => string.IsNullOrEmpty(Error) && StatusCode >= 200 && StatusCode < 300;
}

/// <summary>HTTP GET requests; results are delivered on the main thread.</summary>
public interface IHttpClient
{
    void Get(string url, Action<HttpResult> onDone, TimeSpan? timeout = null);
}

/// <summary>Files in the per-user data folder.</summary>
public interface IFileStore
{
    string Root { get; }
    bool Exists(string relativePath);
    /// <summary>
    /// The file's bytes when it is a regular file of at most <paramref name="maxBytes"/>; null
    /// when it is missing, refused or unreadable. What is there but not usable (a pipe, a device, a
    /// link out of the folder, a file over the cap) is moved aside unread and logged.
    /// </summary>
    byte[]? ReadAllBytes(string relativePath, long maxBytes);

    /// <summary>As <see cref="ReadAllBytes"/>, telling a missing file from one that was refused or moved aside.</summary>
    BrickVolley.Engine.Storage.GuardedRead Read(string relativePath, long maxBytes);
    void WriteAllBytes(string relativePath, byte[] data);
    void Delete(string relativePath);
    string? FullPath(string relativePath);
}

/// <summary>Decodes pictures (PNG, JPEG …) into sprites.</summary>
public interface IImageLoader
{
    Sprite? Load(byte[] encoded, string name);
    Sprite? LoadFile(string path);
}

/// <summary>
/// The system clipboard's text (a share code goes out and comes in through it). Called on the
/// main thread only: the window's clipboard belongs to the thread that opened it.
/// </summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; empty when it holds none (or no text).</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard of the process alone: headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string GetText() => text;
    public void SetText(string text) => this.text = text ?? "";
}
