using BrickVolley.Game.Replays;

namespace BrickVolley.Tests.Replays;

public class ReplayTests
{
    /// <summary>A shared level of 24 balls (shipped stage 60's cells): the replay carries the level itself.</summary>
    private const string SharedLevel = "BV1CRcBYD8SSSwFkk6lcTicSwIkkkmGX2GUsESOJYIcSSTOBOGWGWGQrlD5uQ";

    /// <summary>The games of one run of the built-in player, each with at least one volley.</summary>
    private static List<Replay> Record(string mode, int seed, int volleys) =>
        AutoplayRecording.Play(new GameOptions { Mode = mode, Volleys = volleys, Seed = seed, Code = mode == "custom" ? SharedLevel : null }, store =>
        {
            // The endless game starts a move from the line, so the run's first game is lost at once and the next one follows.
            if (mode != "endless") return;
            var floors = Enumerable.Range(0, 8).Select(f => f == 1 ? new[] { 1, 1, 0, 0, 0, 1, 1 } : new int[7]).ToArray();
            store.SetString("DataUserSave", System.Text.Json.JsonSerializer.Serialize(new { coins = 30, bestScore = 0, ballNum = 1, boardList = floors }));
            store.SetString("BoardValues", System.Text.Json.JsonSerializer.Serialize(floors.Select(f => Enumerable.Repeat(999, 7)).ToArray()));
        }).Where(g => g.Volleys > 0).ToList();

    [Theory]
    [InlineData("endless", 40)]
    [InlineData("level", 30)]
    [InlineData("challenge", 30)]
    [InlineData("oneshot", 6)]
    [InlineData("custom", 24)]
    public void EveryGameOfARunPlaysAgainToItsHash_AloneOnAFreshEngine(string mode, int volleys)
    {
        var games = Record(mode, 5, volleys);
        Assert.True(games.Count >= 2, $"{games.Count} games");
        foreach (var r in games)
        {
            var back = ReplayCodec.Read(ReplayCodec.Write(r), out var problem);
            Assert.True(back != null, problem);
            var player = ReplaySandbox.PlayHeadless(back!);
            Assert.True(player.Matches == true, $"game of {r.Volleys} volleys, ended {r.End} at {r.EndFrame}: {player.Problem ?? "hash differs"}");
        }
    }
}
