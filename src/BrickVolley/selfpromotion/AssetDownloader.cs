using System.Text;
using BrickVolley.Engine;
using BrickVolley.Engine.Services;
using Kiv.Ads;
using Kiv.Common;

namespace Kiv.SelfPromotion;

/// <summary>One queued download.</summary>
public class DownloadTask
{
    public string url = "";
    public bool isContent;
    public Callback<string>? callback;
    /// <summary>Kept for the callers' sake; attempts follow one another without a pause.</summary>
    public float delay;
    /// <summary>Attempts left after the current one.</summary>
    public int retry;
    public string hashKey = "";
    public bool disableCache;
}

/// <summary>
/// The self-promotion downloads, one request at a time. The campaign document is handed over as
/// text; pictures are stored in the cache folder of the data folder under the MD5 of their
/// address, so nothing a server sends can choose where a file lands. Only http and https are
/// fetched, every answer is held to a size limit and checked for its kind before it is kept, and a
/// request that takes too long is given up; what fails is logged and tried again while its
/// attempts last, then dropped without calling anyone.
/// </summary>
public class AssetDownloader : Singleton<AssetDownloader>
{
    public const string TAG = "[Kiv.SelfPromotion.AssetDownloader]";

    /// <summary>The folder of the data folder that holds the stored pictures.</summary>
    public const string CACHE_FOLDER = "selfad-cache";

    public const long MAX_CONTENT_BYTES = 256 * 1024;
    public const long MAX_PICTURE_BYTES = 2 * 1024 * 1024;

    public readonly List<DownloadTask> taskList = new();
    public readonly Dictionary<string, List<Callback<string>>> taskDict = new();
    public bool isRunning;
    public DownloadTask? currentTask;

    /// <summary>How long one request may take.</summary>
    public TimeSpan requestTimeout = TimeSpan.FromSeconds(10);

    private IHttpClient? http;
    /// <summary>The client made here, not given: it is closed with the downloader.</summary>
    private HttpClientService? ownHttp;

    /// <summary>
    /// The client the downloads go through. By default one of its own whose body limit is the
    /// largest file kept here, so an oversized answer is cut off while it arrives.
    /// </summary>
    public IHttpClient Http
    {
        get => http ??= ownHttp = new HttpClientService { MaxBodyBytes = MAX_PICTURE_BYTES };
        set => http = value;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ownHttp?.Dispose();
        ownHttp = null;
        http = null;
    }

    public void DownloadContent(string url, float delay, int retry, Callback<string> cb) => Download(true, url, delay, retry, false, cb);
    public void DownloadFile(string url, float delay, int retry, Callback<string> cb) => Download(false, url, delay, retry, false, cb);
    public void DownloadFileDisableCache(string url, float delay, int retry, Callback<string> cb) => Download(false, url, delay, retry, true, cb);

    public void Download(bool isContent, string url, float delay, int retry, bool disableCache, Callback<string> callback)
    {
        url ??= "";
        if (!IsFetchable(url))
        {
            KivLog.Warning(TAG, "AssetDownloader: refused address \"" + url + "\": only http and https are fetched");
            return;
        }
        string hashKey = AdUtils.Md5Sum(url);
        if (IsTaskExisted(hashKey))
        {
            taskDict[hashKey].Add(callback);
            KivLog.Debug(TAG, "AssetDownloader Task already existed, url: " + url);
            return;
        }
        taskList.Add(new DownloadTask
        {
            url = url, isContent = isContent, callback = callback, delay = delay,
            retry = Math.Max(0, retry), hashKey = hashKey, disableCache = disableCache,
        });
        taskDict[hashKey] = new List<Callback<string>> { callback };
        if (!isRunning) StartNext();
    }

    public bool IsTaskExisted(string hashKey) => taskDict.ContainsKey(hashKey) || currentTask?.hashKey == hashKey;

    public static bool IsFetchable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>The data-folder path of the cache file of <paramref name="url"/>: only a hash, never a part of the address.</summary>
    public static string CacheRelativePath(string url) => CACHE_FOLDER + "/" + AdUtils.Md5Sum(url);

    public bool IsAssetCached(string url) => GetCachedAssetFilePath(url).Length > 0;

    /// <summary>
    /// The local path of the stored picture of <paramref name="url"/>, or "". A stored file that is
    /// no longer a whole picture (damaged on the disk) is deleted, so it is fetched again.
    /// </summary>
    public string GetCachedAssetFilePath(string url)
    {
        var files = EngineContext.CurrentOrNull?.Files;
        if (files == null) return "";
        string relative = CacheRelativePath(url ?? "");
        var bytes = files.ReadAllBytes(relative, MAX_PICTURE_BYTES);
        if (bytes == null) return "";
        string? why = PictureProblem(bytes);
        if (why != null)
        {
            KivLog.Warning(TAG, "AssetDownloader: the stored copy of " + url + " " + why + "; it is deleted");
            files.Delete(relative);
            return "";
        }
        return files.FullPath(relative) ?? "";
    }

    private void StartNext()
    {
        if (isRunning || taskList.Count == 0) return;
        isRunning = true;
        var task = currentTask = taskList[0];
        Http.Get(task.url, result => OnDone(task, result), requestTimeout);
    }

    private void OnDone(DownloadTask task, HttpResult result)
    {
        if (IsDestroyed) return;
        string? error = !string.IsNullOrEmpty(result.Error) ? result.Error
            : !result.Ok ? "HTTP status " + result.StatusCode
            : Check(task, result.Body ?? Array.Empty<byte>());
        string? delivered = null;
        if (error == null)
        {
            delivered = task.isContent ? Encoding.UTF8.GetString(result.Body!) : Store(task, result.Body!, out error);
        }
        if (error != null)
        {
            KivLog.Warning(TAG, "AssetDownloader: " + task.url + ": " + error);
            if (task.retry > 0)
            {
                task.retry--;
            }
            else
            {
                KivLog.Warning(TAG, "AssetDownloader: " + task.url + " is given up");
                RemoveTask(task);
            }
        }
        else
        {
            var waiting = taskDict.TryGetValue(task.hashKey, out var list) ? list.ToArray() : Array.Empty<Callback<string>>();
            RemoveTask(task);
            foreach (var cb in waiting) cb?.Invoke(delivered!);
        }
        isRunning = false;
        StartNext();
    }

    private void RemoveTask(DownloadTask task)
    {
        if (taskDict.TryGetValue(task.hashKey, out var list)) list.Clear();
        taskDict.Remove(task.hashKey);
        taskList.Remove(task);
        currentTask = null;
    }

    private static string? Check(DownloadTask task, byte[] body)
    {
        if (task.isContent)
        {
            if (body.Length > MAX_CONTENT_BYTES) return "the document has " + body.Length + " bytes, more than " + MAX_CONTENT_BYTES;
            return null;
        }
        return PictureProblem(body);
    }

    private static string? Store(DownloadTask task, byte[] body, out string? error)
    {
        error = null;
        var files = EngineContext.CurrentOrNull?.Files;
        if (files == null)
        {
            error = "there is no data folder to keep it in";
            return null;
        }
        string relative = CacheRelativePath(task.url);
        files.WriteAllBytes(relative, body);
        string? full = files.Exists(relative) ? files.FullPath(relative) : null;
        if (full == null) error = "it could not be stored";
        return full;
    }

    /// <summary>Why <paramref name="data"/> is not a whole PNG or JPEG picture, or null when it is one.</summary>
    public static string? PictureProblem(ReadOnlySpan<byte> data)
    {
        if (data.Length > MAX_PICTURE_BYTES) return "has " + data.Length + " bytes, more than " + MAX_PICTURE_BYTES;
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // Every PNG closes with an empty IEND chunk and every JPEG with its end marker, so a cut-off
        // file shows at its tail.
        ReadOnlySpan<byte> iend = [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];
        if (data.Length >= png.Length + iend.Length && data[..png.Length].SequenceEqual(png))
            return data[^iend.Length..].SequenceEqual(iend) ? null : "is a PNG picture cut short";
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
            return data[^2] == 0xFF && data[^1] == 0xD9 ? null : "is a JPEG picture cut short";
        return "is neither a PNG nor a JPEG picture";
    }
}
