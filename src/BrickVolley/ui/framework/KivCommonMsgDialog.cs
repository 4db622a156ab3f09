/*
 * Builds a message prompt at run time from a title, a text and a list of button entries. The
 * shorter Show overloads lead to the one taking a list, which creates the dialog, fills it through
 * Set and AddBtns, and only then shows it. A click runs the entry's callback and then closes the
 * dialog. UIButton adds a click sound to the base button, and UIItem is a base with an empty
 * UpdateState for list items to override.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Audio;
using BrickVolley.UI.Visuals;
using Kiv.Common;

namespace BrickVolley.UI.Framework;

/// <summary>A title, a text and a row of buttons; used by the services layer's prompts.</summary>
public class KivCommonMsgDialog : KivFloatDialog
{
    public Text? uiTitle;
    public Text? uiContent;
    /// <summary>Resource path of the template every button is made from.</summary>
    public string btnItem = "Prefabs/KivCommonMsgDialogButton";
    public HorizontalLayoutGroup? btnLayoutGroup;
    /// <summary>
    /// Holds only the buttons that were really made: an entry whose template or Button component is
    /// missing is left out, so an index here need not match one in btnDataList.
    /// </summary>
    public List<Button> buttons = new();
    public List<MsgBtnData>? btnDataList;

    public static void Show(string title, string content, Callback confirm, Callback cancel, Transform parent)
    {
        Show(title, content, new List<MsgBtnData>
        {
            new() { id = 1, text = "Cancel", bgColor = UIUtils.ColorWithHtmlStr("#A9A9A9"), callback = cancel },
            new() { id = 2, text = "Ok", bgColor = UIUtils.ColorWithHtmlStr("#51C5C1"), callback = confirm },
        }, parent);
    }

    public static void Show(string title, string content, Callback confirm, Transform parent)
    {
        Show(title, content, new List<MsgBtnData>
        {
            new() { id = 1, text = "Ok", bgColor = UIUtils.ColorWithHtmlStr("#51C5C1"), textSize = 35, callback = confirm },
        }, parent);
    }

    /// <summary>
    /// Returns null and shows nothing when the list is null or empty, or when the template yields
    /// no dialog; otherwise the caller gets the dialog already shown.
    /// </summary>
    public static KivCommonMsgDialog? Show(string title, string content, List<MsgBtnData> btnDatas, Transform parent)
    {
        if (btnDatas == null || btnDatas.Count == 0)
        {
            KivLog.Warning("Msg dialog btnDatas is null");
            return null;
        }
        var dialog = Create<KivCommonMsgDialog>(parent, "KivCommonMsgDialog");
        if (dialog == null) return null;
        dialog.Set(title, content, btnDatas);
        dialog.Show(true);
        return dialog;
    }

    public void Set(string title, string content, List<MsgBtnData> btnDatas)
    {
        btnDataList = btnDatas;
        buttons.Clear();
        if (uiTitle != null) uiTitle.Value = title ?? "";
        if (uiContent != null) uiContent.Value = content ?? "";
        AddBtns(btnDatas);
    }

    public void AddBtns(List<MsgBtnData> btnDatas)
    {
        // Must be set before the loop, because FitToRow subtracts this spacing when it works out
        // the room for a button.
        if (btnLayoutGroup != null) btnLayoutGroup.Spacing = btnDatas.Count < 3 ? 50 : 10;
        foreach (var data in btnDatas)
        {
            var go = EngineContext.Current.Resources.Instantiate(btnItem, btnLayoutGroup != null ? btnLayoutGroup.Transform : Transform);
            if (go == null) continue;
            go.Transform.LocalScale = Vector2.One;
            go.SetActive(true);
            go.Name = data.id.ToString();
            FitToRow(go, btnDatas.Count);
            // The background colour goes on the child named Face, or on the button's own image
            // when that gives none; the lip is tinted only if one of the two was found.
            var image = go.Transform.Find("Face")?.GameObject.GetComponent<Image>() ?? go.GetComponent<Image>();
            if (image != null)
            {
                image.Color = data.bgColor;
                var lip = go.Transform.Find("Lip")?.GameObject.GetComponent<Image>();
                if (lip != null) lip.Color = UiKit.Darken(data.bgColor, 0.6f);
            }
            var label = go.GetComponentInChildren<Text>(true);
            if (label != null)
            {
                label.Value = data.text ?? "";
                label.FontSize = data.textSize;
                // A light face gets the dark ink when the asked colour would not read on it.
                label.Color = image != null ? Theme.InkOn(data.bgColor, data.textColor) : data.textColor;
            }
            var button = go.GetComponent<Button>();
            if (button == null) continue;
            var entry = data;
            button.OnClick.AddListener(() => OnBtnClickCallback(entry));
            buttons.Add(button);
        }
    }

    /// <summary>Narrows a button when that many of the template's width would overrun the row.</summary>
    private void FitToRow(GameObject button, int count)
    {
        // The room is the row's width less the gaps, shared equally: a row 620 wide with 3 buttons
        // and a spacing of 10 gives (620 - 20) / 3 = 200. A button already narrower than that
        // keeps its width, as this never widens one.
        if (btnLayoutGroup?.RectTransform is not { } row || button.RectTransform is not { } rt) return;
        float room = (row.Size.X - btnLayoutGroup.Spacing * (count - 1)) / count;
        if (rt.SizeDelta.X > room) rt.SizeDelta = new Vector2(room, rt.SizeDelta.Y);
    }

    public void OnBtnClickCallback(MsgBtnData entry)
    {
        // The callback runs while the dialog still exists. Close then goes straight to the destroy
        // step, as this dialog family plays no closing animation.
        entry.SefeCallback();
        Close(true);
    }
}

/// <summary>A button that plays its click sound before acting.</summary>
public class UIButton : Button
{
    public string mAudioName = "";

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(mAudioName)) mAudioName = "btn_click.mp3";
    }

    public override void OnPointerClick()
    {
        // Checked before the sound, so a disabled or inactive button stays silent as well as doing
        // nothing.
        if (!Interactable || !IsActiveAndEnabled) return;
        AudioSourcePool.Instance.PlaySound(mAudioName);
        base.OnPointerClick();
    }
}

/// <summary>Base of list items that hide their content when scrolled out of view.</summary>
public class UIItem : Component
{
    public GameObject? mContent;

    public virtual void UpdateState(bool show) { }
}
