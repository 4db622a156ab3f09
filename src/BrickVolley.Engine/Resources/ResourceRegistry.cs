using BrickVolley.Engine.Audio;

namespace BrickVolley.Engine.Resources;

/// <summary>A text resource ("Level/…", "Text/default").</summary>
public sealed class TextAsset
{
    public string Name { get; }
    public string Text { get; }
    public TextAsset(string name, string text) { Name = name; Text = text; }
}

/// <summary>
/// Resources by path. Templates ("Prefabs/UIPause") are builders registered in code; pictures,
/// texts and sounds are files under the assets folder, found by path with or without extension.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<GameObject>> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    private readonly EngineContext context;

    private static readonly string[] SpriteExtensions = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] TextExtensions = { ".txt", ".json", ".csv", ".bytes", "" };
    private static readonly string[] SoundExtensions = { ".mp3", ".ogg", ".wav", "" };

    public ResourceRegistry(EngineContext context, string? assetsRoot)
    {
        this.context = context;
        AssetsRoot = assetsRoot;
    }

    /// <summary>Folder that holds the file resources.</summary>
    public string? AssetsRoot { get; set; }

    public void RegisterTemplate(string path, Func<GameObject> builder) => templates[path] = builder;

    public bool HasTemplate(string path) => templates.ContainsKey(path);

    /// <summary>
    /// Builds a new object from the template at <paramref name="path"/> and puts it under
    /// <paramref name="parent"/> at local position zero. Returns null (and logs) when no template
    /// has that path.
    /// </summary>
    public GameObject? Instantiate(string path, Transform? parent = null)
    {
        if (!templates.TryGetValue(path, out var builder))
        {
            Log.Error($"No resource at \"{path}\"");
            return null;
        }
        context.Scene.BeginBuild();
        GameObject? go;
        try
        {
            go = builder();
            if (go != null && parent != null) go.Transform.SetParent(parent, false);
        }
        finally
        {
            context.Scene.EndBuild();
        }
        return go;
    }

    /// <summary>
    /// The cache key of a resource: its kind, path and the folder it was read from, so that a
    /// registry pointed at another folder reads that folder's files instead of the old ones.
    /// </summary>
    private string Key(string kind, string path) => kind + ":" + AssetsRoot + ":" + path;

    /// <summary>Full path of a file resource, trying the usual extensions; null when missing.</summary>
    public string? FindFile(string path, string[] extensions)
    {
        if (AssetsRoot == null) return null;
        foreach (var ext in extensions)
        {
            var full = Path.Combine(AssetsRoot, path + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    // Text files read by any engine of the process, while they keep the size and time they had:
    // a tool that plays game after game, each on an engine of its own, reads the level tables once.
    private sealed record ReadText(long Length, DateTime WriteTimeUtc, TextAsset Asset);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, ReadText> readTexts = new(StringComparer.Ordinal);
    private static long readTextChars;
    private const long MaxReadTextChars = 64L << 20;

    /// <summary>The largest text resource read (the level tables are a few hundred KB).</summary>
    private const long MaxTextFileBytes = 16L << 20;

    public TextAsset? LoadText(string path)
    {
        if (cache.TryGetValue(Key("text", path), out var c)) return (TextAsset)c;
        var file = FindFile(path, TextExtensions);
        if (file == null) return null;
        var info = new FileInfo(file);
        long length = info.Length;
        var written = info.LastWriteTimeUtc;
        TextAsset asset;
        if (readTexts.TryGetValue(info.FullName, out var known) && known.Length == length && known.WriteTimeUtc == written)
            asset = known.Asset;
        else
        {
            // Read after the size and time were taken: a file changed in between has another
            // time now, so the entry is never used for the new content.
            var read = BrickVolley.Engine.Storage.GuardedFile.Read(file, MaxTextFileBytes, null);
            if (read.Bytes == null)
            {
                Log.Warning("Resources: " + read.Describe(file));
                return null;
            }
            using (var text = new StreamReader(new MemoryStream(read.Bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
                asset = new TextAsset(Path.GetFileNameWithoutExtension(file), text.ReadToEnd());
            lock (readTexts)
            {
                long before = readTexts.TryGetValue(info.FullName, out var old) ? old.Asset.Text.Length : 0;
                if (readTextChars - before + asset.Text.Length <= MaxReadTextChars)
                {
                    readTexts[info.FullName] = new ReadText(length, written, asset);
                    readTextChars += asset.Text.Length - before;
                }
            }
        }
        cache[Key("text", path)] = asset;
        return asset;
    }

    public Sprite? LoadSprite(string path)
    {
        if (cache.TryGetValue(Key("sprite", path), out var c)) return (Sprite)c;
        var file = FindFile(path, SpriteExtensions);
        if (file == null || context.Images == null) return null;
        var sprite = context.Images.LoadFile(file);
        if (sprite != null) cache[Key("sprite", path)] = sprite;
        return sprite;
    }

    /// <summary>Every picture in a folder, ordered by file name (natural order of numbers).</summary>
    public Sprite[] LoadAllSprites(string folder)
    {
        if (AssetsRoot == null) return Array.Empty<Sprite>();
        var dir = Path.Combine(AssetsRoot, folder);
        if (!Directory.Exists(dir)) return Array.Empty<Sprite>();
        var files = Directory.GetFiles(dir)
            .Where(f => SpriteExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .OrderBy(f => Path.GetFileNameWithoutExtension(f), NaturalComparer.Instance)
            .ToList();
        var result = new List<Sprite>(files.Count);
        foreach (var f in files)
        {
            var rel = Path.Combine(folder, Path.GetFileNameWithoutExtension(f));
            var s = LoadSprite(rel.Replace('\\', '/'));
            if (s != null) result.Add(s);
        }
        return result.ToArray();
    }

    public AudioClip? LoadAudio(string path)
    {
        if (cache.TryGetValue(Key("audio", path), out var c)) return (AudioClip)c;
        var file = FindFile(path, SoundExtensions);
        if (file == null || context.Audio == null) return null;
        var clip = context.Audio.Load(file);
        if (clip != null) cache[Key("audio", path)] = clip;
        return clip;
    }

    /// <summary>Orders "skin2" before "skin10".</summary>
    private sealed class NaturalComparer : IComparer<string>
    {
        public static readonly NaturalComparer Instance = new();
        public int Compare(string? a, string? b)
        {
            if (a == null || b == null) return string.CompareOrdinal(a, b);
            int i = 0, j = 0;
            while (i < a.Length && j < b.Length)
            {
                if (char.IsDigit(a[i]) && char.IsDigit(b[j]))
                {
                    int si = i, sj = j;
                    while (i < a.Length && char.IsDigit(a[i])) i++;
                    while (j < b.Length && char.IsDigit(b[j])) j++;
                    var na = a[si..i].TrimStart('0');
                    var nb = b[sj..j].TrimStart('0');
                    int c = na.Length != nb.Length ? na.Length.CompareTo(nb.Length) : string.CompareOrdinal(na, nb);
                    if (c != 0) return c;
                }
                else
                {
                    int c = a[i].CompareTo(b[j]);
                    if (c != 0) return c;
                    i++; j++;
                }
            }
            return (a.Length - i).CompareTo(b.Length - j);
        }
    }
}
