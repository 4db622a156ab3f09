// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using System.Text.Json;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.UI;
using BrickVolley.UI.Audio;

namespace BrickVolley.Tests.Game;

/// <summary>
/// The real game on the test engine: the scene is built, the start-up runs, and the endless
/// screen opens (skipping the home screen) so a test can drag, shoot and watch the board.
/// </summary>
public abstract class EndlessHarness : GameTestBase
{
    protected GameApp App { get; private set; } = null!;
    protected UIControl Ctl => App.Control;
    protected UIGame Game => Ctl.uiGame;
    protected Board Board => Game.mBoard;
    protected Player Shooter => Game.mPlayer;

    /// <summary>The play field; its local space is the game's own units (the field is drawn enlarged).</summary>
    protected Transform Field => Board.Transform.Parent.Parent;

    /// <summary>A world position in the field's own units.</summary>
    protected Vector2 InField(Vector2 world) => Field.InverseTransformPoint(world);

    /// <summary>Names of the sound effects played since the game started, in order.</summary>
    protected List<string> Sounds { get; } = new();

    /// <summary>Builds the game and runs until the endless screen has started its game.</summary>
    protected void StartEndless(GameOptions? options = null)
    {
        Sounds.Clear();
        options ??= new GameOptions();
        options.Mode = "endless";
        options.Headless = true;
        App = new GameApp(Context, options);
        bool started = Host.RunUntil(() => Ctl.uiGame.IsShow() && Board.mAllBricks.Count > 0, 10);
        Assert.True(started, "the endless game did not start");
        Speaker.Instance.Played += clip => Sounds.Add(clip.Name);
        CloseDialogs();
        Host.RunUntil(() => !Board.IsMoving, 3);
    }

    /// <summary>Closes whatever floats over the game screen (the first-game guide, tips).</summary>
    protected void CloseDialogs()
    {
        for (int i = 0; i < 5 && Game.floatSonDialog.Count > 0; i++)
        {
            Game.floatSonDialog[^1].Close(false);
            Host.RunFrame();
        }
    }

    /// <summary>
    /// Writes a saved endless game straight into the store, as an earlier session would have left it:
    /// the user record with <paramref name="balls"/> and the codes, and the values under their own key.
    /// </summary>
    protected void StoreGame(int balls, int[][] codes, int[][] values = null, int coins = 30)
    {
        var record = new { coins, bestScore = 0, ballNum = balls, boardList = codes };
        Settings.SetString(DataUser.DataUserSaveName, JsonSerializer.Serialize(record));
        if (values != null) Settings.SetString(DataUser.BoardValuesName, JsonSerializer.Serialize(values));
    }

    /// <summary>A floor of seven empty cells.</summary>
    protected static int[] Empty() => new int[7];

    /// <summary><paramref name="count"/> floors: the given ones on top of empty ones.</summary>
    protected static int[][] Floors(int count, params (int row, int[] cells)[] set)
    {
        var floors = Enumerable.Range(0, count).Select(_ => Empty()).ToArray();
        foreach (var (row, cells) in set) floors[row] = cells;
        return floors;
    }

    /// <summary>Every cell of every floor holding <paramref name="value"/>.</summary>
    protected static int[][] Values(int count, int value) =>
        Enumerable.Range(0, count).Select(_ => Enumerable.Repeat(value, 7).ToArray()).ToArray();

    /// <summary>The world position of a cell of the endless board as it stands now.</summary>
    protected Vector2 Cell(int row, int column) =>
        Board.mBrickParent.TransformPoint(new Vector2(column * Board.FloorPitch, row * Board.FloorPitch));

    /// <summary>The live brick in a cell, or null.</summary>
    protected NewBrick BrickAt(int row, int column) => Board.mAllBricks[row][column];

    /// <summary>The board object of type <typeparamref name="T"/> in a cell, or null.</summary>
    protected T ItemAt<T>(int row, int column) where T : Component
    {
        foreach (var child in Board.mBrickParent.Children)
        {
            var item = child.GameObject.GetComponent<T>();
            if (item == null || child.GameObject.IsDestroyed) continue;
            switch (item)
            {
                case NewItem i when i.mRow == row && i.mColumn == column: return item;
                case NewBrick b when b.mRow == row && b.mColumn == column: return item;
            }
        }
        return null;
    }

    /// <summary>A drag in screen pixels through the given points (press at the first, release at the last).</summary>
    protected void DragPixels(params Vector2[] points)
    {
        var input = Context.Input;
        foreach (var p in points) input.Enqueue(true, p);
        input.Enqueue(false, points[^1]);
        Host.RunFrames(points.Length + 1);
    }

    /// <summary>The drag angle that sends the volley from the launcher straight at a world point.</summary>
    protected float AngleTo(Vector2 world)
    {
        var d = world - Shooter.mGun.Position;
        return MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    /// <summary>Direction of a velocity in degrees.</summary>
    protected static float Degrees(Vector2 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    /// <summary>Runs until the volley has come home and the board has finished moving.</summary>
    protected bool RunVolley(float maxSeconds = 120)
    {
        bool done = Host.RunUntil(() => !Shooter.VolleyInProgress, maxSeconds);
        Host.RunUntil(() => !Board.IsAdvancing, 3);
        return done;
    }

    /// <summary>Runs until the first ball of the volley has left the launcher.</summary>
    protected void RunUntilLaunched(int count = 1) =>
        Assert.True(Host.RunUntil(() => Shooter.mShootedBalls.Count >= count, 5), "no ball was launched");

    /// <summary>The direction the first ball of the volley left in, once it has left.</summary>
    protected float LaunchAngle()
    {
        RunUntilLaunched();
        return Degrees(Shooter.mShootedBalls[0].mRigibody.Velocity);
    }

    /// <summary>True while a banner (or a button) animated by <paramref name="anim"/> is on screen.</summary>
    protected static bool Showing(Engine.Tweens.TweenAnimation anim) =>
        anim.GameObject.ActiveInHierarchy && anim.Transform.LocalScale.X > 0.01f;

    /// <summary>The break effects of bricks that are showing now.</summary>
    protected List<GameObject> ShowingBreakEffects() =>
        Ctl.mEffectLayer.Children.Select(t => t.GameObject)
            .Where(go => go.ActiveSelf && go.Name == "ef_hit_blockbreak").ToList();

    /// <summary>The stored user record and values as a new session would read them.</summary>
    protected (DataUserSave user, List<List<int>> values) Stored()
    {
        var user = JsonSerializer.Deserialize<DataUserSave>(Settings.GetString(DataUser.DataUserSaveName, ""), GameSaveData.JsonOptions);
        var text = Settings.GetString(DataUser.BoardValuesName, "");
        var values = string.IsNullOrEmpty(text) ? null : JsonSerializer.Deserialize<List<List<int>>>(text, GameSaveData.JsonOptions);
        return (user, values);
    }
}

public class EndlessSmokeTests : EndlessHarness
{
    [Fact]
    public void AFreshGameStartsAtFloorOneAndAVolleyAdvancesTheBoard()
    {
        StartEndless();
        Assert.Equal(0, Board.mCurrentFloorIndex);
        Assert.Equal(1, Game.mCurrentBallsNum);
        DragShot(80);
        Assert.True(Shooter.VolleyInProgress);
        Assert.True(RunVolley());
        Assert.Equal(1, Board.mCurrentFloorIndex);
        Assert.Equal("2", Game.mScore.Value);
        Assert.Empty(Context.UnhandledExceptions);
    }
}
