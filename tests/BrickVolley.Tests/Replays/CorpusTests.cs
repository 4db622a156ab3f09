using System.Globalization;
using BrickVolley.Game.Replays;

namespace BrickVolley.Tests.Replays;

/// <summary>
/// The regression corpus: short recorded games of every mode (a checkpoint start, a continue by
/// video, both paid power-ups, stages from the first to the last hundred, daily levels, one-shot
/// levels with bombs, lasers and iron), each listed in corpus.txt with the hash and score it ended
/// with. A change that moves one of them changes play; if it is meant to, the corpus is recorded
/// again (the command is in corpus.txt's first line) and the commit says why.
/// </summary>
public class CorpusTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Replays", "Corpus");

    public static TheoryData<string, string, int, int> Cases()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var line in File.ReadAllLines(Path.Combine(Folder, "corpus.txt")))
        {
            if (line.StartsWith('#') || line.Length == 0) continue;
            var f = line.Split('\t');
            data.Add(f[0], f[1], int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture));
        }
        return data;
    }

    [Fact]
    public void TheCorpusHoldsTwentyGamesOrMore_OfEveryMode()
    {
        var names = Cases().Select(c => (string)c[0]).ToList();
        Assert.True(names.Count >= 20, $"{names.Count} cases");
        foreach (var mode in new[] { "endless", "level", "challenge", "oneshot" }) Assert.Contains(names, n => n.StartsWith(mode + "-", StringComparison.Ordinal));
        Assert.Equal(names.Select(n => n + ReplayStore.Extension).Order(StringComparer.Ordinal),
            Directory.EnumerateFiles(Folder, "*" + ReplayStore.Extension).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachGameEndsWithItsHashAndScore(string name, string hash, int score, int volleys)
    {
        var replay = ReplaySandbox.Load(Path.Combine(Folder, name + ReplayStore.Extension), out var problem);
        Assert.True(replay != null, problem);
        Assert.Equal(hash, replay.FinalHash?.ToString("x16", CultureInfo.InvariantCulture));
        Assert.Equal((score, volleys), (replay.Score, replay.Volleys));

        var played = ReplaySandbox.PlayHeadless(replay);
        Assert.True(played.Matches == true, $"{name}: {played.Problem ?? "the hash differs"}");
        Assert.Equal(hash, played.Hash?.ToString("x16", CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AHundredVolleysOfEndlessFitInTenKilobytes()
    {
        var game = AutoplayRecording.Play(new GameOptions { Mode = "endless", Volleys = 100, Seed = 12 }).MaxBy(r => r.Volleys)!;
        Assert.True(game.Volleys >= 100, $"{game.Volleys} volleys");
        int bytes = ReplayCodec.Write(game).Length;
        Assert.True(bytes <= 10 * 1024, $"{bytes} bytes");
    }
}
