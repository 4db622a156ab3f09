using System.Collections;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.UI;
using BrickVolley.UI;
using Kiv.Common;

namespace BrickVolley.UI.Screens;

/// <summary>
/// The loading screen: its percentage climbs by at most one point per physics step and never
/// passes the controller's real progress.
/// </summary>
public class UILoadingScene : Component
{
    public Text? uiLoadingProgress;
    public int mProgress;
    public Callback? mLoadingCompleteCallback { get; set; }

    /// <summary>Optional bar that follows the percentage.</summary>
    public Image? mProgressBar;

    public void Loading()
    {
        GameObject.SetActive(true);
        StartRoutine(Progress());
    }

    private IEnumerator Progress()
    {
        Show();
        while (mProgress < 100)
        {
            yield return WaitForFixedUpdate.Instance;
            var ctl = UIControl.gUIControl;
            if (ctl != null && mProgress < ctl.mLoadingProgress) mProgress++;
            Show();
        }
        mLoadingCompleteCallback?.Invoke();
        yield return null;
        GameObject.SetActive(false);
    }

    private void Show()
    {
        if (uiLoadingProgress != null) uiLoadingProgress.Value = mProgress + "%";
        if (mProgressBar != null) mProgressBar.FillAmount = mProgress / 100f;
    }
}
