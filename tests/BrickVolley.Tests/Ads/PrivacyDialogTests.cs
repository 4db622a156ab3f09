// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using Kiv.Ads;
using Kiv.Ads.Network;

namespace BrickVolley.Tests.Ads;

/// <summary>The age gate and the older privacy dialog, which the layer offers to a host.</summary>
public class PrivacyDialogTests : AdHarness
{
    /// <summary>
    /// Takes the gate through a refused confirm, a slid age and a second request. No ad fills on
    /// this network, so none can cover the dialog.
    /// </summary>
    [Fact]
    public void TheAgeGateAsksOnce_ConfirmAtZeroShakes_ASlidAgeIsStoredAndTheCallbackFollowsTheClose()
    {
        StartWithAds(NetworkSettings.NoFill(), waitForRequests: false);
        int confirmed = 0;
        KivAgeGate.ShowAgeGate(Ctl.adCanvas, "https://example.invalid/privacy", () => confirmed++);
        Host.RunFrames(2);
        // Single also checks that only one gate was opened.
        var gate = Context.Scene.FindAll<KivAgeGate>().Single();
        Assert.True(gate.IsShow());
        // Called directly while the age is still 0: the gate stays, and the callback must not run.
        gate.Confirm();
        Host.RunFrames(2);
        Assert.True(gate.IsShow(), "confirming without an age keeps the gate");
        Assert.Equal(0, confirmed);

        // Drag the handle along the track, to the point for 12 years.
        var track = gate.mSlider.RectTransform.WorldRect;
        // Starts just inside the left end, where the handle stands at age 0.
        var from = new Vector2(track.XMin + 2, track.Center.Y);
        // The track spans the ages 0 to 99, so 12 lies at 12/99 of its width: on a track 990 wide,
        // 120 from the left.
        var to = new Vector2(track.XMin + track.Width * 12 / 99f, track.Center.Y);
        Host.Drag(from, to, 6);
        Assert.Equal(12, gate.Age);
        Click(gate, "ConfirmButton");
        Host.RunFrames(2);
        Assert.Equal(1, confirmed);
        Assert.Equal(12, Settings.GetInt(AgeGateController.Prefs_AgeGate_Age));
        // Under the configuration's age for child-directed ads (13 in the shipped table).
        Assert.True(AgeGateController.Instance.IsADForChild());

        // An age is stored by now, so the callback runs within this call, with no frame in
        // between, and no gate opens.
        KivAgeGate.ShowAgeGate(Ctl.adCanvas, "", () => confirmed++);
        Assert.Equal(2, confirmed);
        // A closed gate may still be found in the scene, so destroyed ones are left out.
        Assert.DoesNotContain(Context.Scene.FindAll<KivAgeGate>(), g => !g.IsDestroyed);
    }

    /// <summary>
    /// Follows the record through its stored text as well as its getters, so an answer kept only in
    /// memory would fail.
    /// </summary>
    [Fact]
    public void TheOlderPrivacyRecordStartsAgreedAndShownOnce_EveryAnswerIsStored()
    {
        StartWithAds(NetworkSettings.NoFill(), waitForRequests: false);
        Assert.True(DataGDPRConfirm.Instance.GetGDPRFirstShow());
        Assert.True(DataGDPRConfirm.Instance.GetGDPRAgreeState());
        // The defaults are already written out before any dialog has been shown.
        Assert.Contains("\"firstShow\":true", Settings.GetString(DataGDPRConfirm.GDPRConfirmName));

        AdLogicManager.Instance.ShowGDPRDialog(null);
        Host.RunFrames(3);
        var dialog = Context.Scene.FindAll<UIGDPRConfirmDialog>().Single();
        // Cleared by showing the dialog, before any button is clicked.
        Assert.False(DataGDPRConfirm.Instance.GetGDPRFirstShow());
        Click(dialog, "DisagreeButton");
        Host.RunFrames(2);
        Assert.False(DataGDPRConfirm.Instance.GetGDPRAgreeState());
        Assert.Contains("\"agree\":false", Settings.GetString(DataGDPRConfirm.GDPRConfirmName));

        // The first show is used up, so this call opens nothing, even though the stored answer was
        // to disagree.
        AdLogicManager.Instance.ShowGDPRDialog(null);
        Host.RunFrames(3);
        Assert.DoesNotContain(Context.Scene.FindAll<UIGDPRConfirmDialog>(), d => !d.IsDestroyed);
    }

    /// <summary>
    /// The setting decides both whether the prompt comes and whether it can be declined: 2 offers
    /// Cancel and Ok, 3 only Ok, 0 and 1 open nothing.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "Cancel", "Ok" })]
    [InlineData(3, new[] { "Ok" })]
    [InlineData(1, new string[0])]
    [InlineData(0, new string[0])]
    public void TheUpgradePromptFollowsTheRedirectSetting(int redirect, string[] buttons)
    {
        // The prompt comes up during the start-up itself; nothing here asks for it. The address is
        // percent-encoded, which keeps its own "=" apart from those of the key list.
        StartWithAds(NetworkSettings.NoFill(), new Dictionary<string, string>
        {
            ["app_opts"] = "force_redirect=" + redirect + ";redirect_url=https%3A%2F%2Fexample.invalid%2Fapp%3Fid%3Dcom.example;resume_ad=0",
        }, waitForRequests: false);
        var dialogs = Context.Scene.FindAll<KivCommonMsgDialog>().Where(d => !d.IsDestroyed).ToList();
        if (buttons.Length == 0)
        {
            Assert.Empty(dialogs);
            return;
        }
        var d = Assert.Single(dialogs);
        Assert.Equal("Upgrade", d.uiTitle.Value);
        Assert.Equal("There is a New Version Available. \n Get new Version now!", d.uiContent.Value);
        // Compares the order too: Cancel comes before Ok.
        Assert.Equal(buttons, d.btnDataList.Select(b => b.text));
    }
}
