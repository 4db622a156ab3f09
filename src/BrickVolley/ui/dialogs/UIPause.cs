// Components wired by their templates: most of their fields are set when the scene is built.
#nullable disable warnings
using BrickVolley.Engine;
using BrickVolley.Engine.UI;

namespace BrickVolley;

/// <summary>The sound and music switches shared by the pause and options dialogs.</summary>
public abstract class UISettingsDialog : UIFloatDialog
{
    public Toggle? ToggleSound;
    public Toggle? ToggleMusic;
    public Component? uiGiftIcon;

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

    public void BackHome()
    {
        var ctl = UIControl.gUIControl;
        if (ctl == null) return;
        switch (ctl.mGameMode)
        {
            case 0:
                DialogActions.Interstitial();
                DialogActions.JumpThen(this, ctl.uiHome, () => ctl.uiGame.GameBackHome(true));
                break;
            default:
                DialogActions.Interstitial();
                DialogActions.JumpThen(this, ctl.uiHome, () => (ctl.GetCurrentGameScreen() as IModeScreen)?.GameBackHome());
                break;
        }
    }

    public void Quit()
    {
        var ctl = UIControl.gUIControl;
        if (ctl == null) return;
        switch (ctl.mGameMode)
        {
            case 0:
                DialogActions.Interstitial();
                DialogActions.JumpThen(this, ctl.uiHome, () => ctl.uiGame.GameBackHome(false));
                break;
            case 1:
                DialogActions.Interstitial();
                DialogActions.JumpThen(this, ctl.uiDailyChallenge, () => (ctl.GetCurrentGameScreen() as IModeScreen)?.GameBackHome());
                break;
            default:
                BackHome();
                break;
        }
    }
}

public class UIOption : UISettingsDialog
{
    public Text? mTitle;
    public GameObject? mGDPRBtn;

    protected override void Start()
    {
        mGDPRBtn?.SetActive(false);
        base.Start();
    }

    public void ShowGDPR() { }
}

/// <summary>The other modes' screens leave a game this way (they keep no stored game).</summary>
public interface IModeScreen
{
    void GameBackHome();
}
