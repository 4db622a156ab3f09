using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace Kiv.Ads.Network;

/// <summary>
/// The consent part of the network: it answers whether consent is needed, offers a form, and keeps
/// the user's answer (as the consent framework's purpose string). Its answers come from the
/// network's settings, so a test can be any kind of user.
/// </summary>
public sealed class ConsentService
{
    public const int Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3;

    private readonly AdNetwork network;
    private bool updated;
    private bool reset;
    private int? answered;

    internal ConsentService(AdNetwork network) => this.network = network;

    /// <summary>The consent state (after an update; before one, what a returning user had).</summary>
    public int ConsentStatus => answered ?? (reset ? Unknown : network.Settings.ConsentStatus);

    /// <summary>Whether ads may be requested now.</summary>
    public bool CanRequestAds() =>
        (updated || network.Settings.ConsentCanRequestAds) && ConsentStatus is NotRequired or Obtained;

    public bool IsConsentFormAvailable() => network.Settings.ConsentFormAvailable;

    /// <summary>Times the stored consent was reset.</summary>
    public int Resets { get; private set; }

    /// <summary>The stored purpose-consent string ("1…" when the first purpose is consented).</summary>
    public string PurposeConsents { get; private set; } = "";

    private bool purposeRead;

    /// <summary>A stored preference of the consent framework, "" when absent.</summary>
    public string PreferenceString(string key)
    {
        if (!purposeRead) { purposeRead = true; PurposeConsents = network.Settings.PurposeConsents; }
        return key == "IABTCF_PurposeConsents" ? PurposeConsents : "";
    }

    /// <summary>Asks for the consent information; the completion carries an error or none, on the main thread.</summary>
    public void RequestUpdate(bool tagForUnderAgeOfConsent, Action<AdError?> done)
    {
        network.Schedule(network.Settings.StartDelay, () =>
        {
            var message = network.Settings.ConsentUpdateError;
            network.RunOnMainThread(() =>
            {
                if (message.Length == 0) updated = true;
                done(message.Length > 0 ? new AdError(7, message) : null);
            });
        });
    }

    /// <summary>Forgets the stored answer: the next update asks again.</summary>
    public void Reset()
    {
        Resets++;
        reset = true;
        answered = null;
        PurposeConsents = "";
        purposeRead = true;
    }

    /// <summary>Loads the form; the completion carries the form or an error, on the main thread.</summary>
    public void LoadForm(Action<ConsentForm?, AdError?> done)
    {
        network.Schedule(0.1, () => network.RunOnMainThread(() =>
        {
            if (!network.Settings.ConsentFormAvailable) done(null, new AdError(8, "No consent form is available."));
            else done(new ConsentForm(this, network), null);
        }));
    }

    internal void Answer(bool agree)
    {
        answered = network.Settings.ConsentAfterForm;
        PurposeConsents = agree ? "1111111111" : "0000000000";
        purposeRead = true;
    }
}

/// <summary>The consent form: drawn over the game until the user answers.</summary>
public sealed class ConsentForm
{
    private readonly ConsentService service;
    private readonly AdNetwork network;

    internal ConsentForm(ConsentService service, AdNetwork network)
    {
        this.service = service;
        this.network = network;
    }

    /// <summary>Shows the form; <paramref name="dismissed"/> hears the end (an error when it could not show).</summary>
    public void Show(Action<AdError?> dismissed)
    {
        var stage = network.Stage;
        if (stage.ConsentForm != null)
        {
            dismissed(new AdError(9, "A consent form is already showing."));
            return;
        }
        stage.ToFront();
        stage.ConsentForm = ConsentFormView.Build(stage, agree =>
        {
            stage.ConsentForm = null;
            service.Answer(agree);
            dismissed(null);
        });
    }
}

/// <summary>The consent question on screen.</summary>
public sealed class ConsentFormView : Component
{
    private Action<bool> answer = null!;

    internal static ConsentFormView Build(AdStage stage, Action<bool> answer)
    {
        var root = Stretch(stage.Transform, "ConsentForm");
        var view = root.AddComponent<ConsentFormView>();
        view.answer = answer;
        var dim = root.AddComponent<Image>();
        dim.Color = Theme.Backdrop;
        dim.Shape = ImageShape.Rectangle;
        dim.RaycastTarget = true;
        var panel = Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(880, 900));
        Label(panel.Transform, "Title", "Your privacy", 62, new Vector2(0, 350), new Vector2(800, 90), Theme.Text, outline: 3);
        var body = Label(panel.Transform, "Body",
            "Brick Volley and its ad partners would like to use data about your device to show you ads that suit you and to measure them. You can change your mind at any time in the options.",
            38, new Vector2(0, 90), new Vector2(780, 380), Theme.Text, bold: false);
        body.Wrap = true;
        Button(panel.Transform, "Consent", new Vector2(0, -200), new Vector2(640, 130), Theme.Primary, "Consent", null, 48, () => view.Choose(true));
        Button(panel.Transform, "DoNotConsent", new Vector2(0, -350), new Vector2(640, 120), Theme.Secondary, "Do not consent", null, 44, () => view.Choose(false));
        return view;
    }

    public void Choose(bool agree)
    {
        if (IsDestroyed) return;
        Destroy(GameObject);
        answer(agree);
    }
}
