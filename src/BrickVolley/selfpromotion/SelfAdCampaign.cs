using BrickVolley.Engine;
using Kiv.Common;

namespace Kiv.SelfPromotion;

/// <summary>One picture of a campaign: its remote address until it is stored, then the local file.</summary>
public class SelfAdAsset
{
    public string id;
    public string assetUrl;
    public int priority;
    public bool isLoaded;

    public SelfAdAsset(string url, int priority, string id)
    {
        assetUrl = url;
        this.priority = priority;
        this.id = id;
    }

    /// <summary>Makes the picture available locally: at once from the cache, otherwise after a download.</summary>
    public void FetchPicture()
    {
        string cached = AssetDownloader.Instance.GetCachedAssetFilePath(assetUrl);
        if (cached.Length > 0)
        {
            assetUrl = cached;
            isLoaded = true;
            return;
        }
        AssetDownloader.Instance.DownloadFile(assetUrl, 2.5f, 1, path =>
        {
            assetUrl = path;
            isLoaded = true;
            Messenger.Broadcast(MessageNames.AD_ASSET_DOWNLOAD_COMPLETED, this);
        });
    }

    public override string ToString() =>
        "SelfAdAsset id: " + id + ", assetUrl: " + assetUrl + ", isLoaded: " + (isLoaded ? "True" : "False") + ", priority: " + priority;
}

/// <summary>One promoted app of the maker: its link, its icons and its portrait pictures.</summary>
public class SelfAdCampaign
{
    public readonly List<SelfAdAsset> assetsPortrait = new();
    public readonly List<SelfAdAsset> assetsLandscape = new();
    public readonly List<SelfAdAsset> assetsIcon = new();
    public string id = "", title = "", desc = "", url = "";
    public int priority, reward;
    public bool packageInstalled;

    // Sticky: once a picture of the kind was there, the campaign keeps counting as ready.
    public bool portraitLoaded, landscapeLoaded, iconLoaded;

    public SelfAdCampaign() { }

    /// <summary>
    /// The campaign of <paramref name="appConf"/> with the icons found for it. An app that is already
    /// installed is never shown, so its pictures are not fetched.
    /// </summary>
    public SelfAdCampaign(string picUrl, JsonSelfAdJsonApp appConf, List<SelfAdAsset> adIcons)
    {
        id = appConf.id;
        url = appConf.url;
        priority = appConf.priority;
        title = appConf.title;
        desc = appConf.desc;
        reward = appConf.reward;
        packageInstalled = PackageInstalledUtils.IsInstalled(id);
        assetsIcon.AddRange(adIcons);
        if (packageInstalled) return;
        foreach (var entry in appConf.portrait_pic)
        {
            var parts = entry.Split(',');
            int pri = parts.Length > 1 ? SelfAd.ParsePriority(parts[1]) : 1;
            var asset = new SelfAdAsset(picUrl + parts[0], pri, id);
            asset.FetchPicture();
            assetsPortrait.Add(asset);
        }
    }

    public bool IsIconLoaded() => packageInstalled ? iconLoaded : iconLoaded |= AnyLoaded(assetsIcon);

    public bool IsPortraitLoaded() => packageInstalled ? portraitLoaded : portraitLoaded |= AnyLoaded(assetsPortrait);

    public bool IsLandscapeLoaded() => packageInstalled ? landscapeLoaded : landscapeLoaded |= AnyLoaded(assetsLandscape);

    public bool IsInterstitialLoaded(bool isPortrait) => isPortrait ? IsPortraitLoaded() : IsLandscapeLoaded();

    private static bool AnyLoaded(List<SelfAdAsset> assets)
    {
        foreach (var a in assets)
            if (a.isLoaded) return true;
        return false;
    }

    /// <summary>The local file of the next stored icon (icons take turns), or "" when none is stored.</summary>
    public string GetIconUnit()
    {
        for (int i = 0; i < assetsIcon.Count; i++)
        {
            var icon = assetsIcon[i];
            if (!icon.isLoaded) continue;
            assetsIcon.RemoveAt(i);
            assetsIcon.Add(icon);
            KivLog.Debug(SelfAd.TAG, "GetIconUnit " + icon);
            return icon.assetUrl;
        }
        return "";
    }

    /// <summary>The local file of one stored picture of that orientation, chosen at random; "" when none.</summary>
    public string GetInterstitial(bool isPortrait)
    {
        var loaded = new List<SelfAdAsset>();
        foreach (var a in isPortrait ? assetsPortrait : assetsLandscape)
            if (a.isLoaded) loaded.Add(a);
        if (loaded.Count == 0) return "";
        return loaded[EngineContext.Current.Random.Range(0, loaded.Count)].assetUrl;
    }
}

/// <summary>Opens the promoted app's link, through the desktop's opener and its allowed schemes only.</summary>
public static class KivSelfAdUtils
{
    public static bool OpenAd(SelfAdCampaign? campaign)
    {
        if (campaign == null) return false;
        var urls = EngineContext.CurrentOrNull?.Urls;
        if (urls == null)
        {
            KivLog.Warning(SelfAd.TAG, "OpenAd: no URL opener; " + campaign.url + " is not opened");
            return false;
        }
        return urls.Open(campaign.url);
    }
}
