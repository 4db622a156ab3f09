using System.Globalization;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Input;
using BrickVolley.Game.Replays;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI.Replays;

/// <summary>
/// What a replay in the window is watched with: a bar to pause and play on, to watch at one, two
/// or four times the speed, and to skip to the next volley; a line with the volley and the time;
/// and at the end a panel with the result and whether it is the one recorded. The keys do the
/// same: Space pauses and plays on, Up and Down change the speed, Right skips to the next
/// volley, Escape closes. It lies over the whole screen, so nothing of the game underneath takes
/// a press: the game plays only what was recorded.
/// </summary>
public sealed class ReplayViewer : Component
{
    public static readonly int[] Speeds = [1, 2, 4];

    /// <summary>Frames of play run at most in one drawn frame while skipping (four seconds of play).</summary>
    public const int SkipFramesPerDrawnFrame = 240;

    /// <summary>A skip stops this many frames before the shot, so the aim shows.</summary>
    public const int SkipLead = 40;

    private ReplayPlayer player = null!;
    private int speedIndex;
    private long skipTo = -1;
    private UIButton? pauseButton;
    private Image? pauseIcon;
    private readonly UIButton?[] speedButtons = new UIButton?[3];
    private UIButton? skipButton;
    private Text? progress;
    private GameObject? bar, endPanel;
    private Text? endTitle, endScore, endVerdict;
    private int shownSecond = -1, shownVolley = -1;

    /// <summary>True while the replay stands still.</summary>
    public bool Paused { get; private set; }

    /// <summary>How many times the recorded speed it plays at (1, 2 or 4).</summary>
    public int Speed => Speeds[speedIndex];

    /// <summary>True while it runs ahead to the next volley.</summary>
    public bool Skipping => skipTo >= 0;

    /// <summary>What closing the viewer does: the run ends, unless the game that opened it says otherwise.</summary>
    public Action Close { get; set; } = () => EngineContext.Current.QuitRequested = true;

    /// <summary>Puts the viewer over the replay's game (in the window).</summary>
    public static ReplayViewer Attach(ReplayPlayer player)
    {
        var ctx = EngineContext.Current;
        ctx.Scene.BeginBuild();
        ReplayViewer viewer;
        try
        {
            var root = GameObject.CreateRect("ReplayCanvas");
            root.RectTransform.SizeDelta = new Vector2(Viewport.CanvasWidth, Viewport.CanvasHeight);
            viewer = root.AddComponent<ReplayViewer>();
            viewer.player = player;
            viewer.Build(root.Transform);
        }
        finally
        {
            ctx.Scene.EndBuild();
        }
        ctx.Pace = viewer.PaceFor;
        ctx.AddInputProcessor(viewer.ReadKeys);
        player.Finished += viewer.ShowEnd;
        return viewer;
    }

    private void Build(Transform root)
    {
        // Presses anywhere but on the controls end here.
        var blocker = Stretch(root, "Blocker").AddComponent<Image>();
        blocker.Color = Color.Clear;
        blocker.Shape = ImageShape.Rectangle;
        blocker.RaycastTarget = true;

        // Over the game's own pause button: this is a replay.
        var badge = Image(root, "ReplayBadge", new Vector2(-378, 856), new Vector2(264, 124), Theme.Danger, ImageShape.RoundedRectangle, 62);
        badge.OutlineWidth = 4;
        badge.OutlineColor = Lighten(Theme.Danger, 0.35f);
        Icon(badge.Transform, "Icon", Art.IconReplay, new Vector2(-78, 0), 62, Theme.InkOn(Theme.Danger));
        Label(badge.Transform, "Text", "Replay", 42, new Vector2(28, 0), new Vector2(150, 80), Theme.Text);

        // Over the game's own controls row (they take nothing in a replay): the volley and the
        // time on top, the controls under them.
        bar = Panel(root, "ReplayBar", new Vector2(0, -772), new Vector2(1060, 372), Theme.PanelInset);
        var b = bar.Transform;
        progress = Label(b, "Progress", "", 40, new Vector2(0, 112), new Vector2(980, 70), Theme.Text, bold: false);
        pauseButton = RoundButton(b, "PauseButton", new Vector2(-420, -50), 140, Theme.Primary, Art.IconPause, TogglePause);
        pauseIcon = pauseButton.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
        for (int i = 0; i < Speeds.Length; i++)
        {
            int index = i;
            speedButtons[i] = Button(b, "Speed" + Speeds[i], new Vector2(-228 + 132 * i, -50), new Vector2(120, 116), Theme.Secondary,
                "\u00d7" + Speeds[i], null, 48, () => SetSpeed(index));
        }
        skipButton = Button(b, "NextVolleyButton", new Vector2(214, -50), new Vector2(240, 116), Theme.Accent, "Next", Art.IconSkip, 44, SkipToNextVolley);
        RoundButton(b, "CloseButton", new Vector2(430, -50), 116, Theme.Danger, Art.IconClose, () => Close());

        endPanel = Panel(root, "ReplayOver", new Vector2(0, 60), new Vector2(820, 640));
        var e = endPanel.Transform;
        endTitle = Label(e, "Title", "Replay over", 64, new Vector2(0, 220), new Vector2(740, 96), Theme.Text, outline: 3);
        endScore = Label(e, "Score", "", 48, new Vector2(0, 100), new Vector2(740, 80), Theme.Accent, outline: 2);
        endVerdict = Label(e, "Verdict", "", 38, new Vector2(0, -20), new Vector2(740, 120), Theme.Text, bold: false);
        endVerdict.Wrap = true;
        Button(e, "CloseButton", new Vector2(0, -200), new Vector2(480, 130), Theme.Primary, "Close", Art.IconCheck, 52, () => Close());
        endPanel.SetActive(false);
        ShowState();
    }

    // ---- the controls ---------------------------------------------------------------------

    public void TogglePause()
    {
        if (player.Done) return;
        Paused = !Paused;
        skipTo = -1;
        ShowState();
    }

    public void SetSpeed(int index)
    {
        speedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        ShowState();
    }

    /// <summary>Runs ahead to just before the next shot (the end, when none is left).</summary>
    public void SkipToNextVolley()
    {
        if (player.Done) return;
        long shot = player.NextShotFrame;
        // A shot about to come: on to the one after it.
        if (shot >= 0 && shot - SkipLead <= player.Frame) shot = NextShotAfter(shot);
        skipTo = shot >= 0 ? shot - SkipLead : player.Replay.EndFrame;
        Paused = false;
        ShowState();
    }

    private long NextShotAfter(long frame)
    {
        foreach (var e in player.Replay.Events)
            if (e.Action.Kind == PlayActionKind.Shoot && e.Frame > frame) return e.Frame;
        return -1;
    }

    private int PaceFor(int due)
    {
        if (player.Done || Paused) return 0;
        if (skipTo >= 0)
        {
            // Before the game has started (the loading), at the normal pace.
            if (player.StartFrame < 0) return due;
            long left = skipTo - player.Frame;
            if (left <= 0)
            {
                skipTo = -1;
                ShowState();
                return due * Speed;
            }
            return (int)Math.Min(left, SkipFramesPerDrawnFrame);
        }
        return due * Speed;
    }

    private void ReadKeys()
    {
        var keys = EngineContext.Current.Input;
        if (keys.GetKeyDown(Key.Escape)) Close();
        if (player.Done) return;
        if (keys.GetKeyDown(Key.Space)) TogglePause();
        if (keys.GetKeyDown(Key.Up)) SetSpeed(speedIndex + 1);
        if (keys.GetKeyDown(Key.Down)) SetSpeed(speedIndex - 1);
        if (keys.GetKeyDown(Key.Right)) SkipToNextVolley();
    }

    private void ShowState()
    {
        if (pauseIcon != null) pauseIcon.Sprite = Paused ? Art.IconPlay : Art.IconPause;
        for (int i = 0; i < speedButtons.Length; i++)
        {
            var face = speedButtons[i]?.TargetGraphic as Image;
            if (face != null) face.Color = i == speedIndex ? Theme.Primary : Theme.Secondary;
        }
        ShowProgress(force: true);
    }

    protected override void Update() => ShowProgress(force: false);

    private void ShowProgress(bool force)
    {
        if (progress == null) return;
        int second = (int)(player.Frame * GameTime.FrameStep);
        int volley = 0;
        foreach (var e in player.Replay.Events)
        {
            if (e.Frame > player.Frame) break;
            if (e.Action.Kind == PlayActionKind.Shoot) volley++;
        }
        if (!force && second == shownSecond && volley == shownVolley) return;
        shownSecond = second;
        shownVolley = volley;
        string state = Paused ? "Paused" : Skipping ? "Skipping" : "\u00d7" + Speed;
        progress.Value = string.Create(CultureInfo.InvariantCulture,
            $"Volley {volley} of {player.Replay.Volleys}   {Clock(second)} / {Clock((int)player.Replay.Seconds)}   {state}");
    }

    private static string Clock(int seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");

    private void ShowEnd()
    {
        skipTo = -1;
        if (endPanel == null) return;
        endPanel.SetActive(true);
        bar?.SetActive(false);
        var r = player.Replay;
        if (endScore != null) endScore.Value = string.Create(CultureInfo.InvariantCulture, $"Score {r.Score}  \u2022  {UIReplays.VolleysText(r.Volleys)}");
        if (endVerdict != null)
        {
            (endVerdict.Value, endVerdict.Color) = player.Matches switch
            {
                true => ("It played exactly as it was recorded.", Theme.Accent),
                false => ("It did not play as it was recorded" + (player.Problem != null ? ": " + player.Problem + "." : "."), Theme.DangerText),
                null => (player.Problem ?? "The file carries no result to compare with.", Theme.TextDim),
            };
        }
        ShowProgress(force: true);
    }
}
