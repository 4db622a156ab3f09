using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using Kiv;

namespace BrickVolley;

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

    public const string BrickBreakPath = "Prefabs/ef_hit_blockbreak";
    public const string BrickBreakChallengePath = "Prefabs/ef_hit_blockbreak_Challenge";
    public const string AddBallBreakPath = "Prefabs/ef_hit_addballbreak";
    public const string AddCoinBreakPath = "Prefabs/ef_hit_addcoinbreak";

    private static readonly WaitForSeconds EffectLife = new(4f);

    /// <summary>Idle objects live under this object so they stay out of the board and the screens.</summary>
    private Transform Shelf => Transform;

    public void Init()
    {
        for (int i = 0; i < 50; i++) { var b = NewBall.Creat(); if (b != null) { b.Transform.SetParent(Shelf, false); balls.Add(b); } }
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
            var go = EngineContext.Current.Resources.Instantiate(path, Shelf);
            if (go != null) list.Add(go);
        }
    }

    public void InactiveAllObj()
    {
        foreach (var b in balls) b.GameObject.SetActive(false);
        foreach (var e in brickBreakEffects) e.SetActive(false);
        foreach (var e in brickBreakChallengeEffects) e.SetActive(false);
        foreach (var e in addBallBreakEffects) e.SetActive(false);
        foreach (var e in addCoinBreakEffects) e.SetActive(false);
    }

    public NewBall PopBall()
    {
        NewBall ball;
        if (balls.Count > 0)
        {
            ball = balls[0];
            balls.RemoveAt(0);
        }
        else
        {
            ball = NewBall.Creat();
        }
        if (!ball.GameObject.ActiveSelf) ball.GameObject.SetActive(true);
        return ball;
    }

    public void RecycleBall(NewBall ball)
    {
        if (ball == null) return;
        if (!balls.Contains(ball)) balls.Add(ball);
        if (ball.mRigibody != null) { ball.mRigibody.Velocity = Vector2.Zero; ball.mRigibody.AngularVelocity = 0; }
        ball.GameObject.SetActive(false);
        ball.Transform.SetParent(Shelf, false);
    }

    public GameObject PopBrickBreakEffect() => PopEffect(brickBreakEffects, BrickBreakPath);
    public GameObject PopBrickBreakChallengeEffect() => PopEffect(brickBreakChallengeEffects, BrickBreakChallengePath);
    public GameObject PopAddBallBreakEffect() => PopEffect(addBallBreakEffects, AddBallBreakPath);
    public GameObject PopAddCoinBreakEffect() => PopEffect(addCoinBreakEffects, AddCoinBreakPath);

    private GameObject PopEffect(List<GameObject> list, string path)
    {
        GameObject go;
        if (list.Count > 0)
        {
            go = list[0];
            list.RemoveAt(0);
        }
        else
        {
            go = EngineContext.Current.Resources.Instantiate(path, Shelf);
            if (go == null) return null;
        }
        go.SetActive(true);
        StartRoutine(ReturnLater(list, go));
        return go;
    }

    private IEnumerator ReturnLater(List<GameObject> list, GameObject go)
    {
        yield return EffectLife;
        if (go == null) yield break;
        list.Add(go);
        go.SetActive(false);
    }

    /// <summary>Number of effects of all kinds that exist (idle or in use), for tests and reports.</summary>
    public int EffectsMade { get; internal set; }
}
