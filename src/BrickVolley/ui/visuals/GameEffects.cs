using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Board;

namespace BrickVolley.UI.Visuals;

/// <summary>
/// The effects shown over a game's field: the pooled bursts of a broken brick or a taken pick-up,
/// the special bricks' bomb and laser effects with a tremble of the field, the slight shake of a
/// volley that breaks many bricks, the bursts of a win, and coins flying to the coin counter. The
/// game screens start them when their board reports; the controller offers them under their own
/// names too. With the options' "Reduced motion" nothing shakes, no win bursts and no coin flies
/// (the counter counts to its new balance where it stands); a brick's own break stays, as the
/// feedback of the hit.
/// </summary>
public sealed class GameEffects
{
    /// <summary>The options' "Reduced motion" is on.</summary>
    public static bool ReducedMotion => BrickVolley.Data.DataSetting.Instance.GetReducedMotion();

    /// <summary>Bricks a volley breaks before the board shakes, and the shake.</summary>
    public const int BigVolleyBricks = 10;
    public const float BigVolleyShake = 9f, BigVolleyShakeSeconds = 0.3f;

    private static void Shake(ViewShake? field, float amplitude, float seconds)
    {
        if (field != null && !ReducedMotion) field.Shake(amplitude, seconds);
    }

    /// <summary>A volley broke its tenth brick: the board shakes, slightly.</summary>
    public void ShakeBigVolley(ViewShake? field) => Shake(field, BigVolleyShake, BigVolleyShakeSeconds);

    /// <summary>The bursts of a win (a cleared board, a result's confetti), pooled with their screen or dialog.</summary>
    public static void Burst(ParticleSystem? burst)
    {
        if (burst != null && !ReducedMotion) burst.Play();
    }

    /// <summary>Every burst of a win at once.</summary>
    public static void Burst(ParticleSystem[] bursts)
    {
        foreach (var b in bursts) Burst(b);
    }
    public GameEffects(Transform layer, CoinFlights? flights)
    {
        Layer = layer;
        Flights = flights;
    }

    /// <summary>Where the effects are shown: above the board, below the dialogs.</summary>
    public Transform Layer { get; }

    /// <summary>Coins flying to the counter on screen; drawn above the dialogs, so rewards fly too.</summary>
    public CoinFlights? Flights { get; }

    public void ShowBrickBreakEffect(Vector2 position, Color color) => Burst(WidgetPool.Instance.PopBrickBreakEffect(), position, color);

    public void ShowBrickBreakChallengeEffect(Vector2 position, Color color) => Burst(WidgetPool.Instance.PopBrickBreakChallengeEffect(), position, color);

    public void ShowAddBallBreakEffect(Vector2 position) => Burst(WidgetPool.Instance.PopAddBallBreakEffect(), position, Color.FromRgb(255, 255, 255));

    public void ShowAddCoinBreakEffect(Vector2 position) => Burst(WidgetPool.Instance.PopAddCoinBreakEffect(), position, Color.FromRgb(255, 205, 60));

    /// <summary>The bomb where the brick stood; <paramref name="shake"/> is the field that trembles with it.</summary>
    public void ShowBomb(Vector2 position, ViewShake? shake)
    {
        UIEFBomb.Creat(Layer)?.ShowBombAnimtion(position);
        Shake(shake, 22, 0.35f);
    }

    public void ShowRowLaserEffect(Vector2 position, ViewShake? shake)
    {
        UIEFRowLaser.Creat(Layer)?.ShowRowLaserAnimtion(position);
        Shake(shake, 12, 0.25f);
    }

    public void ShowColumnEffect(Vector2 position, ViewShake? shake)
    {
        UIEFColumnLaser.Creat(Layer)?.ShowColumnLaserAnimtion(position);
        Shake(shake, 12, 0.25f);
    }

    public void ShowCrossLaserEffert(Vector2 position, ViewShake? shake)
    {
        ShowRowLaserEffect(position, shake);
        ShowColumnEffect(position, shake);
    }

    /// <summary>Sends coins from a world position to the coin counter on screen, which counts each one as it lands.</summary>
    public void FlyCoins(Vector2 from, int coins)
    {
        if (!ReducedMotion) Flights?.Fly(from, coins);
    }

    /// <summary>A pooled burst at <paramref name="position"/>, its particles started in <paramref name="color"/>.</summary>
    private void Burst(GameObject? effect, Vector2 position, Color color)
    {
        if (effect == null) return;
        effect.Transform.SetParent(Layer, false);
        effect.Transform.Position = position;
        foreach (var ps in WidgetPool.Instance.ParticlesOf(effect))
        {
            ps.StartColor = color;
            ps.Play();
        }
    }
}
