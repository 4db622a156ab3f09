// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes.Content;
using BrickVolley.UI;

namespace BrickVolley.Tests.Shell;

/// <summary>The whole game from its start-up, clicked through real pointer input.</summary>
public abstract class ShellHarness : GameTestBase
{
    protected GameApp App { get; private set; } = null!;
    protected UIControl Ctl => App.Control;

    protected void Build(string? mode = null) => Build(new GameOptions { Headless = true, Mode = mode });

    protected void Build(GameOptions options)
    {
        App = new GameApp(Context, options);
    }

    private string? dailyDb;

    /// <summary>
    /// Gives the game built last a level database of the test's own holding these daily levels
    /// (the game opens it instead of the shipped one when its start-up reaches the database).
    /// </summary>
    protected void UseDailyLevels(IEnumerable<DataLevel> levels)
    {
        dailyDb ??= Path.Combine(Path.GetTempPath(), "bv-daily-" + Guid.NewGuid().ToString("N") + ".db");
        var db = LevelDatabase.Open(dailyDb);
        db.Connection.CreateTable<DataLevel>();
        db.Connection.DeleteAll<DataLevel>();
        db.Connection.InsertAll(levels);
        Ctl.dbLevelManager = db;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (dailyDb != null)
            try { File.Delete(dailyDb); } catch (IOException) { }
    }

    /// <summary>Runs the start-up until the home screen has finished showing.</summary>
    protected void StartToHome()
    {
        Build();
        bool ready = false;
        Ctl.HomeReady += () => ready = true;
        Assert.True(Host.RunUntil(() => ready, 10), "the home screen did not come up");
    }

    /// <summary>Clicks the centre of the named object (searched under <paramref name="root"/>) through the pointer.</summary>
    protected void Click(Component root, string name)
    {
        // "Row/Part" finds Row anywhere below the root, then Part below it.
        var parts = name.Split('/');
        var t = root.Transform.FindDeep(parts[0]);
        for (int i = 1; i < parts.Length && t != null; i++) t = t.FindDeep(parts[i]);
        Assert.True(t != null, $"no {name} under {root.GameObject.Name}");
        var rt = t as RectTransform;
        var center = rt != null ? rt.WorldRect.Center : t.Position;
        Host.Click(center);
    }

    /// <summary>Starts the endless game from the home screen's play button and waits for its board.</summary>
    protected void PlayEndless()
    {
        Click(Ctl.uiHome, "PlayButton");
        Assert.True(Host.RunUntil(() => Ctl.uiGame.IsShow() && Ctl.uiGame.mBoard.mAllBricks.Count > 0, 5), "the endless game did not open");
        Host.RunUntil(() => !Ctl.uiGame.mBoard.IsMoving, 3);
        // The first game opens the how-to-play guide; close it with its button.
        if (Ctl.uiGuide != null)
        {
            Click(Ctl.uiGuide, "OkButton");
            Host.RunSeconds(0.6f);
        }
    }

    protected int Coins => DataUser.Instance.GetDataUser().coins;
}
