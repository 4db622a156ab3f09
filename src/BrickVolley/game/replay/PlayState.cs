using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Designed;
using BrickVolley.Game.Modes.Endless;

namespace BrickVolley.Game.Replays;

/// <summary>
/// The state of a game reduced to one number: the board (its place, every live brick with its
/// value and kind, every item and whether it is spent), the balls waiting, in flight (place,
/// velocity and lives, to the bit) and gathering, the launcher, the score and the owned balls, the
/// coins (held and earned since the start) and the stored progress the game touches. Two games
/// that played the same have the same hash; any difference in any of these changes it.
/// </summary>
public static class PlayState
{
    public static ulong Hash(UIGameBase screen, int coinsAtStart)
    {
        var h = new Fnv();
        var ctl = BrickVolley.UI.UIControl.gUIControl;
        h.Int(ctl?.ModeOf(screen)?.Number ?? -1);

        var board = screen.mBoard;
        h.Int(board.mCurrentFloorIndex);
        h.Vector(board.Transform.LocalPosition);
        for (int r = 0; r < board.mAllBricks.Count; r++)
        {
            var floor = board.mAllBricks[r];
            for (int c = 0; c < floor.Count; c++)
            {
                var b = floor[c];
                if (b == null || b.IsDestroyed) continue;
                h.Int(r);
                h.Int(c);
                h.Int(b.mRank);
                h.Int(b.mType);
                h.Int((b.mIsDouble ? 1 : 0) | (b.isBombBrick ? 2 : 0) | (b.isRowLaserBrick ? 4 : 0) | (b.isColumnBrick ? 8 : 0) | (b.isCrossBrick ? 16 : 0));
                h.Vector(b.Transform.LocalPosition);
            }
        }
        if (board.mBrickParent != null)
        {
            foreach (Transform child in board.mBrickParent.Children)
            {
                var go = child.GameObject;
                if (go.IsDestroyed || !go.ActiveSelf) continue;
                if (go.GetComponent<NewItem>() is { } item)
                {
                    h.Int(item switch
                    {
                        NewAddBall => 1, NewAddCoin => 2, NewDoubleLife => 3, NewFaker => 4,
                        NewRowlaser => 5, NewColumnLaser => 6, NewCrossLaser => 7, _ => 8,
                    });
                    h.Int(item.mRow);
                    h.Int(item.mColumn);
                    h.Int(item switch
                    {
                        NewAddBall add => add.mRank,
                        NewAddCoin coin => coin.mRank,
                        NewLastingItem lasting => lasting.mUpdate != null ? 1 : 0,
                        _ => 0,
                    });
                }
                else if (go.GetComponent<NewIronBrick>() is { } iron)
                {
                    h.Int(9);
                    h.Int(iron.mRow);
                    h.Int(iron.mColumn);
                }
            }
        }

        var shooter = screen.mPlayer;
        h.Int(shooter.mBalls.Count);
        foreach (var ball in shooter.mShootedBalls)
        {
            h.Vector(ball.Transform.Position);
            h.Vector(ball.mRigibody != null ? ball.mRigibody.Velocity : Vector2.Zero);
            h.Int(ball.mRank);
            h.Int((ball.isDoubleLife ? 1 : 0) | (ball.isFaker ? 2 : 0) | (ball.isFallingDown ? 4 : 0) | (ball.isRecycled ? 8 : 0));
        }
        h.Int(shooter.mRecycleBalls.Count);
        if (shooter.mGun != null) h.Vector(shooter.mGun.LocalPosition);
        h.Int(shooter.BallSpeed);
        h.Int(screen.mCurrentBallsNum);
        h.Int(Score(screen));

        int coins = DataUser.Instance.GetDataUser().coins;
        h.Int(coins);
        h.Int(coins - coinsAtStart);
        var store = EngineContext.Current.Settings;
        foreach (var key in Replay.ProgressKeys)
        {
            h.Text(key);
            if (!store.HasKey(key)) h.Int(0);
            else if (StoredText(store, key) is { } text) h.Text(text);
            else h.Int(store.GetInt(key));
        }
        return h.Value;
    }

    /// <summary>The score a game stands at: the endless floor, or a designed board's points.</summary>
    public static int Score(UIGameBase screen) => screen switch
    {
        UIGame endless => endless.mCurrentScore,
        _ => screen.mBoard is DesignedBoard designed ? designed.mCurrentScore : 0,
    };

    private const string NotText = "\u0000number";

    /// <summary>The stored text under a key, or null when it holds a number.</summary>
    public static string? StoredText(Engine.Storage.ISettingsStore store, string key)
    {
        var text = store.GetString(key, NotText);
        return ReferenceEquals(text, NotText) || text == NotText ? null : text;
    }

    /// <summary>The hash as the report and the tests write it.</summary>
    public static string Text(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private struct Fnv()
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        public void Int(int v)
        {
            for (int i = 0; i < 4; i++) Byte((byte)(v >> (8 * i)));
        }

        public void Vector(Vector2 v)
        {
            Int(BitConverter.SingleToInt32Bits(v.X));
            Int(BitConverter.SingleToInt32Bits(v.Y));
        }

        public void Text(string s)
        {
            Int(s.Length);
            foreach (char c in s) { Byte((byte)c); Byte((byte)(c >> 8)); }
        }

        private void Byte(byte b)
        {
            Value ^= b;
            Value *= 1099511628211UL;
        }
    }
}
