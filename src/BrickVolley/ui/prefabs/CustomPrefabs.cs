using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Resources;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI.Prefabs;

/// <summary>The templates of the player's levels: the custom mode's result dialogs and the share code.</summary>
public static class CustomPrefabs
{
    public static void Register(ResourceRegistry res)
    {
        res.RegisterTemplate("Prefabs/UICustomWin", CustomWin);
        res.RegisterTemplate("Prefabs/UICustomLose", () => DialogPrefabs.LoseDialog<UICustomLose>("UICustomLose", "Level failed", "A brick reached the red line.\nTry this level again!", "My levels", Art.IconStages));
        res.RegisterTemplate("Prefabs/UITipShareCode", ShareCode);
    }

    private static GameObject CustomWin()
    {
        var (d, p) = DialogPrefabs.Shell<UICustomWin>("UICustomWin", new Vector2(800, 940), "", false);
        d.mTitle = p.Find("TitleRibbon/Title")?.GameObject.GetComponent<Text>();
        for (int i = 0; i < 3; i++)
        {
            var star = Icon(p, "Star" + i, Art.GoldStar, new Vector2((i - 1) * 150, i == 1 ? 310 : 280), i == 1 ? 130 : 110);
            star.Transform.LocalRotation = (1 - i) * 12;
        }
        (d.mImageRing, d.mScoreText, d.mFireParticle) = DialogPrefabs.ScoreRing(p, 80);
        Label(p, "NoReward", "Your own level: no stage reward", 34, new Vector2(0, -150), new Vector2(680, 50), Theme.TextDim, bold: false);
        d.mShareButton = Button(p, "ShareButton", new Vector2(0, -250), new Vector2(560, 120), Theme.Accent, "Share code", Art.IconShare, 46, d.Share).GameObject;
        Button(p, "RetryButton", new Vector2(-200, -390), new Vector2(240, 130), Theme.Secondary, null, Art.IconRetry, 60, d.Retry);
        Button(p, "BackButton", new Vector2(110, -390), new Vector2(340, 130), Theme.Primary, "My levels", Art.IconStages, 46, d.Back);
        return d.GameObject;
    }

    private static GameObject ShareCode()
    {
        var (d, p) = DialogPrefabs.Shell<UITipShareCode>("UITipShareCode", new Vector2(820, 900), "", true);
        d.mTitle = p.Find("TitleRibbon/Title")?.GameObject.GetComponent<Text>();
        var box = Image(p, "CodeBox", new Vector2(0, 110), new Vector2(720, 420), Theme.PanelInset, ImageShape.RoundedRectangle, 30);
        box.OutlineWidth = 3;
        box.OutlineColor = Theme.PanelBorder;
        d.mCodeText = Label(box.Transform, "Code", "", 40, Vector2.Zero, new Vector2(660, 380), Theme.Accent, bold: false);
        d.mCodeText.Wrap = true;
        d.mNote = DialogPrefabs.Body(p, "", new Vector2(0, -200), new Vector2(700, 150), 36);
        var ok = Button(p, "OkButton", new Vector2(0, -350), new Vector2(400, 120), Theme.Primary, "OK", null, 50);
        d.mCloseBtn = d.mCloseBtn.Append(ok).ToArray();
        return d.GameObject;
    }
}
