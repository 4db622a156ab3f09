/*
 * Builds the two replay dialogs: a scrolling list of kept games and a form that names a file for
 * export. Register hands the builders List and Export to the registry under their template paths.
 * List makes the frame, a scroll content without rows and an empty-state notice, and leaves them
 * in fields of UIReplays. Row adds one entry to a list per call, placed by its index, and its
 * buttons call back into the dialog passed as owner.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Resources;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Replays;
using BrickVolley.UI.Replays;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI.Prefabs;

/// <summary>The templates of the replays' list and of the export of one.</summary>
public static class ReplayPrefabs
{
    /// <summary>Canvas units from one row of the list to the next.</summary>
    public const float RowPitch = 196;

    private static readonly Vector2 ListSize = new(920, 1180);
    /// <summary>
    /// Narrower than ListSize by 20 and shorter than RowPitch by 16, which leaves the gaps around
    /// the rows.
    /// </summary>
    private static readonly Vector2 RowSize = new(900, 180);

    public static void Register(ResourceRegistry res)
    {
        res.RegisterTemplate("Prefabs/UIReplays", List);
        res.RegisterTemplate("Prefabs/UIReplayExport", Export);
    }

    private static GameObject List()
    {
        var (d, p) = DialogPrefabs.Shell<UIReplays>("UIReplays", new Vector2(1000, 1480), "Replays", true);
        // The 20 is plain text here, tied to no constant, so it has to be kept in step by hand.
        Label(p, "Hint", "The last 20 games and the best of each mode", 34, new Vector2(0, 600), new Vector2(900, 56), Theme.TextDim, bold: false);
        var view = Rect(p, "ScrollView", new Vector2(0, -40), ListSize);
        Image(view.Transform, "Inset", Vector2.Zero, ListSize, Theme.PanelInset, ImageShape.RoundedRectangle, 30);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        var content = GameObject.CreateRect("Rows", view.Transform);
        var rt = content.RectTransform;
        // Anchored and pivoted on the view's top edge, the content takes the view's width and
        // grows downwards, so added height leaves the first row in place. Its height starts at
        // zero, as the template has no rows.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 0);
        rt.AnchoredPosition = Vector2.Zero;
        // Drags anywhere in the list scroll it.
        var catcher = content.AddComponent<Image>();
        // Invisible, yet still a raycast target, so the gaps between rows catch a drag too.
        catcher.Color = Color.Clear;
        catcher.RaycastTarget = true;
        scroll.Content = rt;
        d.mScroll = scroll;
        d.mList = content.Transform;
        // A child of the view, not of the rows' content, so it neither scrolls nor counts among
        // the list's children.
        var empty = Rect(view.Transform, "Empty", Vector2.Zero, new Vector2(780, 300));
        Icon(empty.Transform, "Icon", Art.IconReplay, new Vector2(0, 80), 120, Theme.TextDim);
        Label(empty.Transform, "Text", "No replays yet: every game you play is kept here.", 38, new Vector2(0, -60), new Vector2(760, 110), Theme.TextDim, bold: false).Wrap = true;
        d.mEmpty = empty;
        return d.GameObject;
    }

    /// <summary>One kept replay: what and when on the left, watch, export and delete on the right.</summary>
    internal static void Row(Transform list, int index, ReplayEntry entry, UIReplays owner)
    {
        // The y is -108 for index 0 and -304 for index 1: half a pitch, whole pitches, then 10
        // more as a top margin.
        var row = Rect(list, "Row" + index, new Vector2(0, -RowPitch / 2 - index * RowPitch - 10), RowSize, new Vector2(0.5f, 1));
        // An entry without a replay still gets a row, with a dimmed icon, its detail in the danger
        // colour and only the delete button.
        bool playable = entry.Replay != null;
        var bg = Image(row.Transform, "Bg", Vector2.Zero, RowSize, entry.Best ? Theme.Secondary : Theme.Panel, ImageShape.RoundedRectangle, 30);
        bg.OutlineWidth = 3;
        bg.OutlineColor = entry.Best ? Theme.Accent : Theme.PanelBorder;
        Icon(row.Transform, "Mode", ModeIcon(entry.Replay?.Mode), new Vector2(-380, 0), 88, playable ? Theme.Text : Theme.TextDim);
        // Must match the background's colour above, since the title's ink is chosen to suit it.
        var face = entry.Best ? Theme.Secondary : Theme.Panel;
        Label(row.Transform, "Title", UIReplays.Title(entry), 38, new Vector2(-82, 34), new Vector2(500, 64), Theme.InkOn(face), TextAlign.MiddleLeft);
        var detail = Label(row.Transform, "Detail", UIReplays.Detail(entry), 28, new Vector2(-82, -36), new Vector2(500, 70),
            playable ? Lighten(Theme.TextDim, 0.25f) : Theme.DangerText, TextAlign.MiddleLeft, bold: false);
        detail.Wrap = true;
        if (playable)
        {
            // The handlers capture the entry rather than the index, so they act on the right
            // replay whatever its position.
            RoundButton(row.Transform, "WatchButton", new Vector2(232, 0), 112, Theme.Primary, Art.IconPlay, () => owner.Watch(entry));
            RoundButton(row.Transform, "ExportButton", new Vector2(330, 0), 84, Theme.Secondary, Art.IconDown, () => owner.Export(entry));
        }
        RoundButton(row.Transform, "DeleteButton", new Vector2(408, 0), 72, Theme.Danger, Art.IconClose, () => owner.Delete(entry));
    }

    /// <summary>
    /// A null mode, from an entry without a replay, falls to the default icon like an unlisted
    /// mode.
    /// </summary>
    private static Sprite ModeIcon(int? mode) => mode switch
    {
        GameModes.Level => Art.IconStages,
        GameModes.DailyChallenge => Art.IconCalendar,
        GameModes.OneShot => Art.IconOneShot,
        GameModes.Endless => Art.IconPlay,
        _ => Art.IconReplay,
    };

    private static GameObject Export()
    {
        var (d, p) = DialogPrefabs.Shell<UIReplayExport>("UIReplayExport", new Vector2(900, 700), "Export replay", true);
        Label(p, "Caption", "Name of the file", 38, new Vector2(0, 170), new Vector2(780, 60), Theme.TextDim, bold: false);
        var box = Image(p, "Field", new Vector2(0, 80), new Vector2(800, 110), Theme.PanelInset, ImageShape.RoundedRectangle, 24);
        box.OutlineWidth = 4;
        box.OutlineColor = Theme.Accent;
        box.RaycastTarget = true;
        var field = box.GameObject.AddComponent<TextField>();
        field.Label = Label(box.Transform, "Text", "", 40, new Vector2(0, 0), new Vector2(750, 90), Theme.Text, TextAlign.MiddleLeft, bold: false);
        field.MaxLength = 120;
        d.mName = field;
        d.mWhere = Label(p, "Where", "", 30, new Vector2(0, -20), new Vector2(800, 60), Theme.TextDim, bold: false);
        Label(p, "Note", "It holds the game, nothing else of yours.", 30, new Vector2(0, -80), new Vector2(800, 56), Theme.TextDim, bold: false);
        var save = Button(p, "SaveButton", new Vector2(0, -210), new Vector2(480, 130), Theme.Primary, "Save", Art.IconDown, 52, d.Save);
        // Submitting from the field takes the same path as the Save button; the event's argument
        // is ignored.
        field.OnSubmit.AddListener(_ => d.Save());
        return d.GameObject;
    }
}
