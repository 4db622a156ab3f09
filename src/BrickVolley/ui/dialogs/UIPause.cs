using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Audio;
using BrickVolley.UI.Framework;

namespace BrickVolley.UI.Dialogs;

/// <summary>The sound and music switches shared by the pause and options dialogs.</summary>
public abstract class UISettingsDialog : UIFloatDialog
{
    public Toggle? ToggleSound;
    public Toggle? ToggleMusic;
    public Kiv.SelfPromotion.UIGiftIcon? uiGiftIcon;

    protected override void Start()
    {
        if (ToggleSound != null)
        {
            ToggleSound.OnValueChanged.AddListener(ClickToggleSound);
            ToggleSound.IsOn = DataSetting.Instance.GetGameSound();
        }
        if (ToggleMusic != null)
        {
            ToggleMusic.OnValueChanged.AddListener(ClickToggleMusic);
            ToggleMusic.IsOn = DataSetting.Instance.GetGameMusic();
        }
    }

    public override void BeforeShow() => uiGiftIcon?.ShowAdIcon();

    public void ClickToggleSound(bool isOn) => Speaker.Instance.SetGameSound(isOn);

    public void ClickToggleMusic(bool isOn) => UIControl.gUIControl?.ControlGameMusic(isOn);

    public void HowToPlay() => UIControl.gUIControl?.ShowGuide();
}

public class UIPause : UISettingsDialog
{
    public GameObject? mBackHomeBtn;
    public GameObject? mQuitBtn;
    public int mType = 1000;

    public void SetType(int type)
    {
        mType = type;
        mBackHomeBtn?.SetActive(type == 1000);
        mQuitBtn?.SetActive(type != 1000);
    }

    public void ContinueGame() => Close(true);

    /// <summary>Home, after an interstitial; the mode decides what leaving means (the endless game keeps its board).</summary>
    public void BackHome()
    {
        var ctl = UIControl.gUIControl;
        var screen = ctl?.GetCurrentGameScreen();
        if (ctl?.uiHome is not { } home || screen == null) return;
        DialogActions.Interstitial();
        DialogActions.JumpThen(this, home, screen.PauseBackHome);
    }

    /// <summary>Gives the game up, after an interstitial, and goes where the mode says (home, or the calendar).</summary>
    public void Quit()
    {
        var ctl = UIControl.gUIControl;
        var screen = ctl?.GetCurrentGameScreen();
        if (screen == null || (screen.PauseQuitDestination ?? ctl?.uiHome) is not { } destination) return;
        DialogActions.Interstitial();
        DialogActions.JumpThen(this, destination, screen.PauseQuit);
    }
}

/// <summary>The options: sound and music, reduced motion, the colour-blind brick palette, how to play.</summary>
public class UIOption : UISettingsDialog
{
    public Text? mTitle;
    public GameObject? mGDPRBtn;

    /// <summary>Set by the template: "Reduced motion" and the colour-blind-safe bricks.</summary>
    public Toggle? ToggleReducedMotion;
    public Toggle? ToggleColorBlind;

    protected override void Start()
    {
        mGDPRBtn?.SetActive(false);
        base.Start();
        var settings = DataSetting.Instance;
        if (ToggleReducedMotion != null)
        {
            ToggleReducedMotion.SetIsOnWithoutNotify(settings.GetReducedMotion());
            ToggleReducedMotion.OnValueChanged.AddListener(settings.SetReducedMotion);
        }
        if (ToggleColorBlind != null)
        {
            ToggleColorBlind.SetIsOnWithoutNotify(settings.GetColorBlindBricks());
            ToggleColorBlind.OnValueChanged.AddListener(settings.SetColorBlindBricks);
        }
    }

    public void ShowGDPR() { }
}
