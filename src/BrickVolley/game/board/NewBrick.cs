using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Visuals;
using Kiv.Common;

namespace BrickVolley.Game.Board;

/// <summary>
/// A numbered brick: loses one per ball contact, breaks at zero, keeps the board's grids in step
/// and, for the special bricks, takes further bricks with it.
/// </summary>
public class NewBrick : Component, ICollisionEnter2D
{
    public SpriteRenderer? mFace;

    /// <summary>Set by the template: the colour-blind palette's pattern over the face.</summary>
    public SpriteRenderer? mPattern;
    public Text? mRankText;
    public TweenAnimation? mTextScaleAnim;
    public int mRow;
    public int mColumn;
    public int mRank = 10;
    public bool mIsDouble;
    public List<Color> mColorsList = new();
    public List<Color> mDoubleColorsList = new();
    public List<Color> mChallengeColorList = new();
    public bool isBombBrick;
    public bool isRowLaserBrick;
    public bool isColumnBrick;
    public bool isCrossBrick;
    public int mType = 1000;

    /// <summary>The board that made the brick; set when the board places it.</summary>
    public BoardBase? mBoard;

    /// <summary>Set by the template: the box that balls bounce off.</summary>
    public Collider2D? mCollider;

    /// <summary>Set by the template: the pictures of the brick (popped on a hit), the old colour fading out, the flash.</summary>
    public Transform? mVisual;
    public SpriteRenderer? mBlend;
    public SpriteRenderer? mFlash;

    /// <summary>How long a hit takes to settle: the pop, the flash and the change of colour.</summary>
    public const float HitFeedbackSeconds = 0.22f;

    private FloatTween? hitFeedback;
    private Action? endHitFeedback;
    private Color hitFromColor;

    private bool dead;
    private Tween? warningPulse;

    /// <summary>True once the brick has broken (its object goes at the end of the frame).</summary>
    public bool IsDead => dead;

    protected override void Awake()
    {
        // Made with the brick, not at its first hit: a volley then makes no objects.
        hitFeedback = new FloatTween(ApplyHitFeedback, this);
        endHitFeedback = EndHitFeedback;
        mColorsList.Clear();
        mColorsList.Add(Color.FromRgb(60, 100, 230));
        mColorsList.Add(Color.FromRgb(40, 160, 210));
        mColorsList.Add(Color.FromRgb(0, 180, 180));
        mColorsList.Add(Color.FromRgb(40, 180, 140));
        mColorsList.Add(Color.FromRgb(60, 100, 230));
        mColorsList.Add(Color.FromRgb(40, 160, 210));
        mColorsList.Add(Color.FromRgb(0, 180, 180));
        mColorsList.Add(Color.FromRgb(240, 180, 30));
        mDoubleColorsList.Clear();
        mDoubleColorsList.Add(Color.FromRgb(230, 60, 100));
        mDoubleColorsList.Add(Color.FromRgb(210, 50, 230));
        mDoubleColorsList.Add(Color.FromRgb(240, 120, 30));
        mDoubleColorsList.Add(Color.FromRgb(160, 50, 230));
    }

    protected override void Start() => UpdateState();

    public static NewBrick? Create(int type)
    {
        string path = type == 1000 ? "Prefabs/NewBrick" : "Prefabs/NewBrick" + type;
        var go = EngineContext.Current.Resources.Instantiate(path);
        var brick = go?.GetComponent<NewBrick>();
        if (brick == null) return null;
        brick.mType = type;
        brick.InitBrickPropKind(type);
        return brick;
    }

    public void InitBrickPropKind(int type)
    {
        isBombBrick = type == 5;
        isRowLaserBrick = type == 6;
        isColumnBrick = type == 7;
        isCrossBrick = type == 8;
    }

    public static float PitchOf(int type) => type == 1000 ? 100f : 80f;

    /// <summary>Puts a board object under the board's container at the place of its cell.</summary>
    public static void PlaceInCell(Transform t, Transform parent, int row, int column, int type)
    {
        t.SetParent(parent, false);
        t.LocalPosition = Vector2.Zero;
        t.LocalScale = Vector2.One;
        float pitch = PitchOf(type);
        t.LocalPosition = new Vector2(column * pitch, row * pitch);
    }

    public void Init(Transform parent, int row, int column, int rank)
    {
        if (mRankText != null) mRankText.Transform.LocalScale = Vector2.One;
        mRow = row;
        mColumn = column;
        mRank = rank < 2 ? 1 : rank;
        mIsDouble = row + 1 < rank;
        UpdateState();
        PlaceInCell(Transform, parent, row, column, mType);
        Transform.LocalScale = Vector2.Zero;
        Transform.ScaleTo(Vector2.One, mType == 1000 ? 0.5f : 0.3f).SetEase(Ease.OutBack);
    }

    /// <summary>Shows the value and picks the colour for it.</summary>
    public virtual void UpdateState()
    {
        if (mRankText != null)
        {
            mRankText.Value = NumberText.Of(mRank);
            mRankText.FontSize = RankFontSize(mRank);
        }
        var color = CurrentColor();
        var pattern = BrickPalette.Pattern.None;
        // The colour-blind palette: a stand-in colour, and a pattern, for each colour of the cycle.
        if (BrickVolley.Data.DataSetting.Instance.GetColorBlindBricks()) (color, pattern) = BrickPalette.SafeFor(color);
        if (mFace != null) mFace.Color = color;
        if (mPattern != null)
        {
            mPattern.Sprite = Art.BrickPattern(pattern);
            mPattern.Color = mPattern.Sprite != null ? BrickPalette.PatternTint(color) : Color.Clear;
        }
        // The value stays readable on light and dark faces alike.
        if (mFace != null && mRankText != null) Theme.ApplyInk(mRankText, mFace.Color);
    }

    /// <summary>The number stays inside the brick however many digits it has.</summary>
    public static float RankFontSize(int rank)
    {
        int digits = rank < 10 ? 1 : rank < 100 ? 2 : rank < 1000 ? 3 : rank < 10000 ? 4 : 5;
        return digits switch { 1 => 46f, 2 => 44f, 3 => 36f, 4 => 28f, _ => 22f };
    }

    /// <summary>Colour for the current value, cycling as the value falls.</summary>
    public Color CurrentColor()
    {
        if (mType == 1000)
        {
            if (mIsDouble) return mDoubleColorsList[Mod(mRank, mDoubleColorsList.Count)];
            return mColorsList[Mod(mRank, mColorsList.Count)];
        }
        int n = mChallengeColorList.Count;
        if (n == 0) return mFace != null ? mFace.Color : Color.White;
        return mIsDouble ? mChallengeColorList[Mod(mRank, n)] : mChallengeColorList[Mod(mRank - 1, n)];
    }

    private static int Mod(int a, int n) => ((a % n) + n) % n;

    public void OnCollisionEnter2D(in Collision2D collision)
    {
        if (collision.Layer == LayerManager.Instance.LayerBall) BrickHit();
    }

    public void BrickHit()
    {
        if (mRank <= 0 || dead) return;
        mRank -= 1;
        if (mRank == 0)
        {
            mBoard?.OnBrickHit(this, true);
            BrickDead(mBoard?.GoalCheck, true);
            return;
        }
        mBoard?.OnBrickHit(this, false);
        mTextScaleAnim?.Restart();
        var before = mFace != null ? mFace.Color : Color.White;
        UpdateState();
        PlayHitFeedback(before);
        mBoard?.UpdateBrickValue(mRow, mColumn);
    }

    /// <summary>
    /// The hit made visible: the brick pops, flashes white and its old colour fades into the new
    /// one. The face takes the new colour at once (it is the brick's colour from then on); the
    /// fade is a layer over it. One reusable tween per brick, so hits make no objects.
    /// </summary>
    private void PlayHitFeedback(Color before)
    {
        if (mVisual == null) return;
        hitFromColor = before;
        hitFeedback ??= new FloatTween(ApplyHitFeedback, this);
        endHitFeedback ??= EndHitFeedback;
        hitFeedback.Play(0, 1, HitFeedbackSeconds, Ease.Linear, endHitFeedback);
    }

    private void ApplyHitFeedback(float t)
    {
        // A quick swell and settle: largest a third of the way in.
        float pop = t < 0.33f ? t / 0.33f : 1 - (t - 0.33f) / 0.67f;
        float scale = 1 + 0.12f * Easing.Evaluate(Ease.OutQuad, Math.Clamp(pop, 0, 1));
        if (mVisual != null) mVisual.LocalScale = new System.Numerics.Vector2(scale, scale);
        if (mBlend != null) mBlend.Color = hitFromColor.WithAlpha(1 - Easing.Evaluate(Ease.InOutSine, t));
        if (mFlash != null) mFlash.Color = new Color(1, 1, 1, 0.55f * (1 - t) * (1 - t));
    }

    private void EndHitFeedback()
    {
        if (mVisual != null) mVisual.LocalScale = System.Numerics.Vector2.One;
        if (mBlend != null) mBlend.Color = Color.Clear;
        if (mFlash != null) mFlash.Color = Color.Clear;
    }

    public void BrickDead(Callback? checkPoint, bool brickPropEffect)
    {
        if (dead) return;
        dead = true;
        mBoard?.OnBrickBurst(this);
        mBoard?.RemoveBrickItem(mRow, mColumn);
        checkPoint?.Invoke();
        if (brickPropEffect) BrickPropEffect();
        warningPulse?.Kill();
        Destroy(GameObject);
    }

    /// <summary>Removes the brick silently: no effect, no grid change, no goal test.</summary>
    public void Discard()
    {
        dead = true;
        warningPulse?.Kill();
        Destroy(GameObject);
    }

    public void BrickPropEffect()
    {
        if (!isBombBrick && !isRowLaserBrick && !isColumnBrick && !isCrossBrick) return;
        var board = mBoard;
        if (board == null) return;
        board.OnSpecialBrick(this);
        var victims = board.RentVictimList();
        if (isBombBrick) board.GetAroundBricks(mRow, mColumn, victims);
        else if (isRowLaserBrick) board.GetRowBricks(mRow, victims);
        else if (isColumnBrick) board.GetColumnBricks(mColumn, victims);
        else board.GetCrossBricks(mRow, mColumn, victims);
        var check = board.GoalCheck;
        foreach (var b in victims)
        {
            if (b == null || b.dead || b == this) continue;
            b.BrickDead(check, true);
        }
        board.ReturnVictimList(victims);
    }

    public void CutValue()
    {
        mBoard?.OnBrickBurst(this);
        if (mRank < 2) return;
        mRank = (int)Math.Ceiling(mRank * 0.5);
        UpdateState();
        mBoard?.SetBrickValue(mRow, mColumn, mRank);
    }

    /// <summary>Bricks that the next move brings to the dead line pulse their number as a warning.</summary>
    public void UpdateWarningState(int currentFloor)
    {
        int distance = currentFloor - mRow - 1;
        int warnAt = mType == 1000 ? 6 : 8;
        // At the distance or past it: a designed level places its first ten floors at once, so its
        // lowest floor starts beyond the distance and would otherwise never warn.
        if (distance < warnAt || warningPulse != null || mRankText == null) return;
        warningPulse = mRankText.Transform.ScaleTo(new Vector2(1.5f, 1.5f), 0.5f)
            .SetEase(Ease.OutBounce)
            .SetLoops(-1, LoopType.Restart);
    }

    /// <summary>Whether the number is pulsing.</summary>
    public bool IsWarning => warningPulse != null && !warningPulse.IsKilled;

    public void SetColliderEnabled(bool on)
    {
        if (mCollider != null) mCollider.Enabled = on;
    }
}

/// <summary>An obstacle that balls bounce off; it never breaks by hits and counts for nothing.</summary>
public class NewIronBrick : Component
{
    public int mRow;
    public int mColumn;
    public int mType = 1000;

    /// <summary>The board that made the brick; set when the board places it.</summary>
    public BoardBase? mBoard;

    public static NewIronBrick? Create(int type)
    {
        var go = EngineContext.Current.Resources.Instantiate("Prefabs/NewIronBrick");
        var iron = go?.GetComponent<NewIronBrick>();
        if (iron == null) return null;
        iron.mType = type;
        return iron;
    }

    public void Init(Transform parent, int row, int column)
    {
        mRow = row;
        mColumn = column;
        NewBrick.PlaceInCell(Transform, parent, row, column, mType);
    }

    public void IronBrickDead()
    {
        mBoard?.RemoveOtherItem(mRow, mColumn);
        Destroy(GameObject);
    }
}
