using System.Numerics;
using BrickVolley.Engine;
using Kiv.Common;

namespace BrickVolley.Game.Board;

/// <summary>
/// Ready-made balls and break effects, so volleys and brick breaks create no objects in the middle
/// of play. Effects return by themselves four seconds after they were taken.
/// </summary>
public class WidgetPool : Singleton<WidgetPool>
{
    public List<NewBall> balls = new();
    public List<GameObject> brickBreakEffects = new();
    public List<GameObject> brickBreakChallengeEffects = new();
    public List<GameObject> addBallBreakEffects = new();
    public List<GameObject> addCoinBreakEffects = new();
    /// <summary>The special bricks' blasts and beams, by template; made the first time one is needed.</summary>
    private readonly Dictionary<string, List<GameObject>> specialEffects = new();

    public const string BrickBreakPath = "Prefabs/ef_hit_blockbreak";
    public const string BrickBreakChallengePath = "Prefabs/ef_hit_blockbreak_Challenge";
    public const string AddBallBreakPath = "Prefabs/ef_hit_addballbreak";
    public const string AddCoinBreakPath = "Prefabs/ef_hit_addcoinbreak";


    /// <summary>Idle objects live under this object so they stay out of the board and the screens.</summary>
    private Transform Shelf => Transform;

    public void Init()
    {
        for (int i = 0; i < 50; i++) { var b = NewBall.Creat(); if (b != null) { b.Transform.SetParent(Shelf, false); b.pooled = true; balls.Add(b); } }
        Fill(brickBreakEffects, BrickBreakPath, 10);
        Fill(brickBreakChallengeEffects, BrickBreakChallengePath, 10);
        Fill(addBallBreakEffects, AddBallBreakPath, 5);
        Fill(addCoinBreakEffects, AddCoinBreakPath, 5);
        InactiveAllObj();
    }

    private void Fill(List<GameObject> list, string path, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var go = Make(path);
            if (go != null) list.Add(go);
        }
    }

    private readonly Dictionary<GameObject, BrickVolley.Engine.UI.ParticleSystem[]> particles = new();

    private GameObject? Make(string path)
    {
        var go = EngineContext.Current.Resources.Instantiate(path, Shelf);
        if (go != null) particles[go] = go.GetComponentsInChildren<BrickVolley.Engine.UI.ParticleSystem>(true);
        return go;
    }

    /// <summary>The particle systems of a pooled effect, looked up once when it was made.</summary>
    public BrickVolley.Engine.UI.ParticleSystem[] ParticlesOf(GameObject effect) =>
        particles.TryGetValue(effect, out var p) ? p : effect.GetComponentsInChildren<BrickVolley.Engine.UI.ParticleSystem>(true);

    public void InactiveAllObj()
    {
        foreach (var b in balls) b.GameObject.SetActive(false);
        foreach (var e in brickBreakEffects) e.SetActive(false);
        foreach (var e in brickBreakChallengeEffects) e.SetActive(false);
        foreach (var e in addBallBreakEffects) e.SetActive(false);
        foreach (var e in addCoinBreakEffects) e.SetActive(false);
        foreach (var list in specialEffects.Values) foreach (var e in list) e.SetActive(false);
    }

    /// <summary>An idle ball (the last one put back: idle balls are all alike), or a new one.</summary>
    public NewBall PopBall()
    {
        NewBall ball;
        if (balls.Count > 0)
        {
            // From the end: a volley of thousands takes thousands, and the front would move them all each time.
            ball = balls[^1];
            balls.RemoveAt(balls.Count - 1);
        }
        else
        {
            ball = NewBall.Creat() ?? throw new InvalidOperationException("A ball cannot be made: there is no template " + NewBall.Template);
        }
        ball.pooled = false;
        if (!ball.GameObject.ActiveSelf) ball.GameObject.SetActive(true);
        return ball;
    }

    public void RecycleBall(NewBall? ball)
    {
        if (ball == null) return;
        if (!ball.pooled)
        {
            ball.pooled = true;
            balls.Add(ball);
        }
        if (ball.mRigibody != null) { ball.mRigibody.Velocity = Vector2.Zero; ball.mRigibody.AngularVelocity = 0; }
        ball.GameObject.SetActive(false);
        ball.Transform.SetParent(Shelf, false);
    }

    public GameObject? PopBrickBreakEffect() => PopEffect(brickBreakEffects, BrickBreakPath);
    public GameObject? PopBrickBreakChallengeEffect() => PopEffect(brickBreakChallengeEffects, BrickBreakChallengePath);
    public GameObject? PopAddBallBreakEffect() => PopEffect(addBallBreakEffects, AddBallBreakPath);
    public GameObject? PopAddCoinBreakEffect() => PopEffect(addCoinBreakEffects, AddCoinBreakPath);

    /// <summary>
    /// An idle special-brick effect made from <paramref name="path"/>, or a new one; it goes back
    /// by itself after <paramref name="seconds"/>.
    /// </summary>
    public GameObject? PopSpecialEffect(string path, double seconds)
    {
        if (!specialEffects.TryGetValue(path, out var list)) specialEffects[path] = list = new List<GameObject>();
        return PopEffect(list, path, seconds);
    }

    private GameObject? PopEffect(List<GameObject> list, string path, double seconds = EffectSeconds)
    {
        GameObject? go = null;
        while (list.Count > 0 && go == null)
        {
            // One left under a screen that was closed went with it.
            go = list[^1];
            list.RemoveAt(list.Count - 1);
        }
        if (go == null)
        {
            go = Make(path);
            if (go == null) return null;
        }
        go.SetActive(true);
        inUse.Add((go, list, EngineContext.Current.Time.Time + seconds));
        return go;
    }

    private const double EffectSeconds = 4.0;

    /// <summary>Effects out of the pool and when each goes back (checked every frame; no routine per effect).</summary>
    private readonly List<(GameObject go, List<GameObject> home, double at)> inUse = new();

    protected override void Update()
    {
        if (inUse.Count == 0) return;
        double now = EngineContext.Current.Time.Time;
        int w = 0;
        for (int i = 0; i < inUse.Count; i++)
        {
            var e = inUse[i];
            if (now + 1e-9 >= e.at)
            {
                if (e.go == null) continue;
                e.home.Add(e.go);
                e.go.SetActive(false);
                continue;
            }
            inUse[w++] = e;
        }
        inUse.RemoveRange(w, inUse.Count - w);
    }
}
