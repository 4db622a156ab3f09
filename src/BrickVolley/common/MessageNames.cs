namespace Kiv.Common;

/// <summary>The names of the messages that travel on <see cref="Messenger"/>, with their arguments.</summary>
public static class MessageNames
{
    /// <summary>No arguments: the ad configuration is ready.</summary>
    public const string MESSAGE_ADCONFIG_READY = "MESSAGE_ADCONFIG_READY";

    /// <summary>No arguments: the ad units have been created.</summary>
    public const string MESSAGE_ADSDK_ADITEMS_READY = "MESSAGE_ADSDK_ADITEMS_READY";

    /// <summary>Ad unit and ad event.</summary>
    public const string MESSAGE_ADSDK_EVENT = "MESSAGE_ADSDK_EVENT";

    /// <summary>One ad SDK error.</summary>
    public const string MESSAGE_ADSDK_ERROR_EVENT = "MESSAGE_ADSDK_ERROR_EVENT";

    /// <summary>No arguments: a rewarded video finished and nobody asked for a callback.</summary>
    public const string MESSAGE_REWARDED_VIDEO_COMPLETE = "MESSAGE_REWARDED_VIDEO_COMPLETE";

    /// <summary>No arguments.</summary>
    public const string MESSAGE_REWARDED_DOWNLOAD_COMPLETE = "MESSAGE_REWARDED_DOWNLOAD_COMPLETE";

    /// <summary>No arguments: the analytics back-ends are initialised.</summary>
    public const string MESSAGE_ANALYTICS_INIT = "MESSAGE_ANALYTICS_INIT";

    /// <summary>The self-promotion asset whose picture has been stored.</summary>
    public const string AD_ASSET_DOWNLOAD_COMPLETED = "AD_ASSET_DOWNLOAD_COMPLETED";

    /// <summary>Ad value, mediation adapter class name, ad format.</summary>
    public const string Msg_AdAdmob_OnPaidEvent = "Msg_AdAdmob_OnPaidEvent";

    /// <summary>Ad value, ad source name, ad format.</summary>
    public const string Msg_AdAdmob_AdjustSdk = "Msg_AdAdmob_AdjustSdk";
}
