namespace Kiv;

/// <summary>The one place where the game reports events. Back-ends come with the analytics layer; until then events are logged.</summary>
public class AnalyticsManager : Singleton<AnalyticsManager>
{
    public const string Tag = "[Kiv.ANALYTICS]";

    public void OnEvent(string eventName) => KivLog.Debug(Tag, "OnEvent eventName : " + eventName);

    public void OnEvent(string eventName, string value) => KivLog.Debug(Tag, "OnEvent eventName : " + eventName + " ,value : " + value);

    public void OnEvent(string eventName, float value) => KivLog.Debug(Tag, "OnEvent eventName : " + eventName + " ,value : " + value);

    /// <summary>A tap on a promoted app: the event with the app's package name without its dots.</summary>
    public void OnAdRecommendEvent(string eventName, string packageName) =>
        OnEvent(eventName + ":" + (packageName ?? "").Replace(".", ""));
}
