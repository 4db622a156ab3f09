using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;

namespace BrickVolley.UI.Visuals;

/// <summary>A quick swell and settle of an object's scale, replayable at any time (a score that rose).</summary>
public class Punch : Component
{
    public float Amount = 0.18f;
    public float Duration = 0.28f;

    private FloatTween? tween;
    private Action? settle;
    private Vector2 rest = Vector2.One;
    private bool playing;

    public void Play()
    {
        if (!playing) rest = Transform.LocalScale;
        playing = true;
        tween ??= new FloatTween(Apply, this);
        settle ??= Settle;
        tween.Play(0, 1, Duration, Ease.Linear, settle);
    }

    private void Apply(float t)
    {
        float bump = t < 0.3f ? t / 0.3f : 1 - (t - 0.3f) / 0.7f;
        Transform.LocalScale = rest * (1 + Amount * Easing.Evaluate(Ease.OutQuad, bump));
    }

    private void Settle()
    {
        playing = false;
        Transform.LocalScale = rest;
    }
}

/// <summary>
/// A coin balance that counts to its new value instead of jumping, and holds back the coins that
/// are still flying towards it, so the number rises as each coin lands.
/// </summary>
public class CoinCounter : Component
{
    /// <summary>Set by the template: the number.</summary>
    public Text? mLabel;
    /// <summary>Set by the template: what pops when a coin lands (the pill).</summary>
    public Punch? mPunch;
    /// <summary>Set by the template: where flying coins aim (the coin icon).</summary>
    public Transform? mTarget;

    /// <summary>Seconds the count takes to catch up with a change, however large.</summary>
    public const float CatchUpSeconds = 0.35f;

    // Counters on screen, most recent last; they belong to one running engine.
    [ThreadStatic] private static List<CoinCounter>? shown;
    [ThreadStatic] private static EngineContext? shownEngine;

    private static List<CoinCounter> Shown
    {
        get
        {
            shown ??= new List<CoinCounter>();
            if (shownEngine != EngineContext.CurrentOrNull) { shown.Clear(); shownEngine = EngineContext.CurrentOrNull; }
            return shown;
        }
    }
    private int target;
    private int displayed;
    private int incoming;
    private bool known;
    private float rate;
    private float carry;

    /// <summary>The number on display now.</summary>
    public int Displayed => displayed;

    /// <summary>The balance the display shows or is counting towards.</summary>
    public int Balance => target;

    /// <summary>True while the display still moves towards the balance.</summary>
    public bool Counting => known && displayed != Math.Max(0, target - incoming);

    /// <summary>The counter shown most recently, where coins fly to; null when none is on screen.</summary>
    public static CoinCounter? Current
    {
        get
        {
            var list = Shown;
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i] != null && list[i].IsActiveAndEnabled) return list[i];
            return null;
        }
    }

    protected override void OnEnable()
    {
        Shown.Remove(this);
        Shown.Add(this);
    }

    protected override void OnDisable()
    {
        Shown.Remove(this);
        // Coins still in the air land at once when their counter leaves the screen.
        incoming = 0;
        if (known) SetDisplayed(target);
    }

    /// <summary>The balance to show. The first value is shown at once; later ones are counted to.</summary>
    public void Show(int balance)
    {
        target = balance;
        if (!known || !IsActiveAndEnabled)
        {
            known = true;
            SetDisplayed(balance);
            return;
        }
        Retarget();
    }

    /// <summary>Shows nothing until the next balance, which is then shown at once.</summary>
    public void Clear()
    {
        known = false;
        incoming = 0;
        carry = 0;
        if (mLabel != null) mLabel.Value = "";
    }

    /// <summary>Coins on their way here: the display waits for them.</summary>
    public void Expect(int coins)
    {
        if (coins <= 0) return;
        incoming += coins;
        Retarget();
    }

    /// <summary>One expected coin has landed.</summary>
    public void Land()
    {
        if (incoming > 0) incoming--;
        mPunch?.Play();
        Retarget();
    }

    private void Retarget()
    {
        int goal = Math.Max(0, target - incoming);
        rate = MathF.Max(12f, MathF.Abs(goal - displayed) / CatchUpSeconds);
    }

    protected override void Update()
    {
        if (!known) return;
        int goal = Math.Max(0, target - incoming);
        if (displayed == goal) { carry = 0; return; }
        carry += rate * EngineContext.Current.Time.DeltaTime;
        int step = (int)carry;
        if (step < 1) return;
        carry -= step;
        SetDisplayed(displayed < goal ? Math.Min(goal, displayed + step) : Math.Max(goal, displayed - step));
    }

    private void SetDisplayed(int value)
    {
        displayed = value;
        if (mLabel != null) mLabel.Value = NumberText.Of(value);
    }
}

/// <summary>
/// Coins flying from where they were won to the coin counter on screen, along a short arc. The
/// coins are made once and reused; a flight costs nothing per frame but moving them.
/// </summary>
public class CoinFlights : Component
{
    public const float FlightSeconds = 0.6f;
    private const float Stagger = 0.07f;
    private const float CoinSize = 64f;

    private struct Flight
    {
        public SpriteRenderer Coin;
        public CoinCounter Counter;
        public Vector2 From, Control;
        public float Age;
    }

    private readonly List<SpriteRenderer> idle = new();
    private Flight[] flights = new Flight[8];
    private int count;

    /// <summary>Coins in the air now.</summary>
    public int InFlight => count;

    /// <summary>
    /// Sends <paramref name="coins"/> coins (at most a handful are drawn) from a world position to
    /// the counter on screen; each one that lands counts. Without a counter on screen nothing flies.
    /// </summary>
    public void Fly(Vector2 from, int coins)
    {
        var counter = CoinCounter.Current;
        if (counter == null || coins <= 0) return;
        int drawn = Math.Min(coins, 6);
        counter.Expect(drawn);
        // Above whatever opened since (a reward dialog pays into the counter behind it).
        Transform.SetAsLastSibling();
        var to = TargetOf(counter);
        for (int i = 0; i < drawn; i++)
        {
            if (count == flights.Length) Array.Resize(ref flights, flights.Length * 2);
            var coin = Take();
            var random = EngineContext.Current.Random;
            var jitter = new Vector2(random.Value() - 0.5f, random.Value() - 0.5f) * 60f;
            var mid = (from + to) / 2;
            var side = new Vector2(-(to - from).Y, (to - from).X);
            if (side != Vector2.Zero) side = Vector2.Normalize(side);
            flights[count++] = new Flight
            {
                Coin = coin,
                Counter = counter,
                From = from + jitter * 0.5f,
                Control = mid + side * (120f + 60f * random.Value()) + jitter,
                Age = -i * Stagger,
            };
            coin.Transform.Position = from;
            coin.Transform.LocalScale = Vector2.Zero;
        }
    }

    private static Vector2 TargetOf(CoinCounter counter) =>
        (counter.mTarget != null ? counter.mTarget : counter.Transform).Position;

    private SpriteRenderer Take()
    {
        SpriteRenderer coin;
        if (idle.Count > 0)
        {
            coin = idle[^1];
            idle.RemoveAt(idle.Count - 1);
        }
        else
        {
            var go = GameObject.Create("FlyingCoin", Transform);
            coin = go.AddComponent<SpriteRenderer>();
            coin.Sprite = Art.Coin;
            coin.Size = new Vector2(CoinSize, CoinSize);
        }
        coin.GameObject.SetActive(true);
        coin.Transform.SetAsLastSibling();
        return coin;
    }

    protected override void Update()
    {
        float dt = EngineContext.Current.Time.DeltaTime;
        for (int i = 0; i < count; i++)
        {
            ref var f = ref flights[i];
            f.Age += dt;
            if (f.Age < 0) continue;
            float t = f.Age / FlightSeconds;
            var counter = f.Counter;
            if (t >= 1 || counter == null || !counter.IsActiveAndEnabled)
            {
                if (counter != null) counter.Land();
                f.Coin.GameObject.SetActive(false);
                idle.Add(f.Coin);
                flights[i] = flights[--count];
                flights[count] = default;
                i--;
                continue;
            }
            float e = Easing.Evaluate(Ease.InOutSine, t);
            var to = TargetOf(counter);
            // A quadratic curve through the control point; the coin swells out, then shrinks into the counter.
            var p = (1 - e) * (1 - e) * f.From + 2 * (1 - e) * e * f.Control + e * e * to;
            f.Coin.Transform.Position = p;
            float s = t < 0.2f ? t / 0.2f * 1.15f : 1.15f - 0.45f * (t - 0.2f) / 0.8f;
            f.Coin.Transform.LocalScale = new Vector2(s, s);
        }
    }
}

/// <summary>
/// A paid button that shows whether the balance covers its price: greyed with the price in red
/// when it does not. It stays pressable (the purchase then explains what is missing).
/// </summary>
public class PowerUpLook : Component
{
    public int mPrice;
    public Image? mFace;
    public Image? mLip;
    public Text? mPriceText;

    private Color faceColor, lipColor, priceColor;
    private bool remembered;

    public bool Affordable { get; private set; } = true;

    public void Refresh(int coins)
    {
        if (!remembered)
        {
            faceColor = mFace?.Color ?? Color.White;
            lipColor = mLip?.Color ?? Color.White;
            priceColor = mPriceText?.Color ?? Color.White;
            remembered = true;
        }
        Affordable = coins >= mPrice;
        if (mFace != null) mFace.Color = Affordable ? faceColor : Theme.Disabled;
        if (mLip != null) mLip.Color = Affordable ? lipColor : UiKit.Darken(Theme.Disabled, 0.6f);
        if (mPriceText != null) mPriceText.Color = Affordable ? priceColor : Theme.PriceShort;
    }
}
