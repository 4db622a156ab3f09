namespace LevelBuilder.Tests;

/// <summary>The pieces the tuning stands on: the two seed sets kept apart, the search, the curves.</summary>
public class TuningTests
{
    [Fact]
    public void The_held_out_seeds_are_twenty_no_tuning_set_holds_and_a_tuning_trial_refuses_them()
    {
        Assert.Equal(20, AimSeeds.HeldOut.Distinct().Count());
        Assert.True(AimSeeds.Tuning.Count > 3);
        Assert.Equal(AimSeeds.Tuning.Count, AimSeeds.Tuning.Distinct().Count());
        Assert.Equal(AimSeeds.ShotTuning.Count, AimSeeds.ShotTuning.Distinct().Count());
        Assert.Empty(AimSeeds.HeldOut.Intersect(AimSeeds.Tuning));
        Assert.Empty(AimSeeds.HeldOut.Intersect(AimSeeds.ShotTuning));

        var played = new List<int>();
        var trial = AimSeeds.TuningOnly((_, _, _, seed) => { played.Add(seed); return new Outcome(true, 1, 10); });
        Assert.True(trial("1;1;1;1;1;1;1", "1;1;1;1;1;1;1", 3, AimSeeds.Tuning[5]).Won);
        Assert.Throws<InvalidOperationException>(() => trial("1;1;1;1;1;1;1", "1;1;1;1;1;1;1", 3, AimSeeds.HeldOut[7]));
        var shot = AimSeeds.TuningOnly((ShotTrial)((_, _, _, seed) => { played.Add(seed); return new ShotOutcome(5, 50, 150, 90); }));
        Assert.Throws<InvalidOperationException>(() => shot("1;1;1;1;1;1;1", "1;1;1;1;1;1;1", 10, AimSeeds.HeldOut[0]));
        // The refused games were never played.
        Assert.Equal(new[] { AimSeeds.Tuning[5] }, played);
    }

    public static TheoryData<int[], int, int, int?> Searches => new()
    {
        // thresholds (the setting from which each seed wins), need, guess, the setting found
        { new[] { 5, 9, 12, 3, 7 }, 3, 10, 7 },   // guess above: down to the third threshold
        { new[] { 5, 9, 12, 3, 7 }, 3, 1, 7 },    // guess below: up to it
        { new[] { 5, 9, 12, 3, 7 }, 5, 4, 12 },   // every seed
        { new[] { 5, 9, 12, 3, 7 }, 1, 30, 3 },   // the easiest seed alone
        { new[] { 0, 0, 0 }, 2, 6, 1 },           // won from the start: the least setting
        { new[] { 5, 9, 41, 3, 7 }, 5, 4, null }, // one seed needs more than the most: nothing found
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_search_finds_the_lowest_setting_at_which_enough_seeds_win_and_plays_no_game_twice(int[] thresholds, int need, int guess, int? expected)
    {
        var seeds = Enumerable.Range(100, thresholds.Length).ToList();
        var games = new List<(int setting, int seed)>();
        var found = RateSearch.Find(1, 40, guess, 2, need, seeds, (setting, seed) =>
        {
            games.Add((setting, seed));
            return setting >= thresholds[seed - 100];
        }, won => won);
        Assert.Equal(expected, found?.Setting);
        Assert.Equal(games.Count, games.Distinct().Count());
        if (found == null) return;
        // Its runs are every seed's game at that setting.
        Assert.Equal(thresholds.Select(t => found.Setting >= t), found.Runs);
    }

    [Fact]
    public void A_setting_whose_own_games_fall_short_of_what_was_inferred_gives_way_to_the_next_one_up()
    {
        // Seed 0 wins at 2, loses at 3 and 4 (another volley ends otherwise), then wins again from
        // 5; seed 1 wins from 4. Taken as won from 2 on, seed 0 makes 4 look enough; its own game there is not.
        bool Wins(int setting, int seed) => seed == 0 ? setting == 2 || setting >= 5 : setting >= 4;
        var found = RateSearch.Find(1, 20, 2, 1, 2, new[] { 0, 1 }, Wins, won => won, slack: 0);
        Assert.NotNull(found);
        Assert.Equal(5, found.Setting);
        Assert.All(found.Runs, Assert.True);
    }

    [Theory]
    [InlineData(0.99, 48, 48)] // near certain: every seed
    [InlineData(0.9, 48, 44)]  // k of n thresholds put a new seed's win at k / (n + 1)
    [InlineData(0.5, 20, 11)]
    [InlineData(0.01, 20, 1)]  // at least one
    public void The_seeds_that_must_win_set_the_rate_a_new_seed_meets(double target, int n, int need) =>
        Assert.Equal(need, RateSearch.Needed(target, n));

    [Theory]
    [InlineData(16, 20, 0.9, true)]   // 80 % is ten points under 90 %
    [InlineData(15, 20, 0.9, false)]
    [InlineData(20, 20, 0.9, true)]
    [InlineData(20, 20, 0.89, false)] // 100 % is more than ten points over 89 %
    [InlineData(14, 20, 0.7, true)]
    public void A_held_out_rate_is_on_the_curve_within_ten_points_either_way(int wins, int games, double target, bool within) =>
        Assert.Equal(within, Curve.Within(wins, games, target));

    [Fact]
    public void The_stage_curve_starts_near_certain_descends_smoothly_and_lets_every_breather_off_lighter_than_its_showpiece()
    {
        var rows = Enumerable.Range(Ramp.FirstStageRow, Ramp.Stages).ToList();
        Assert.True(Curve.StageRate(Ramp.FirstStageRow) >= 0.98);
        var regular = rows.Where(r => Ramp.RoleOf(r) == Role.Regular).Select(Curve.StageRate).ToList();
        Assert.All(regular.Zip(regular.Skip(1)), p => Assert.True(p.Second <= p.First && p.First - p.Second < 0.005, $"{p.First} to {p.Second}"));
        Assert.Equal(Curve.StageEnd, Curve.StageRate(Ramp.FirstStageRow + Ramp.Stages - 1 - 1), 2);
        foreach (int row in rows.Where(r => Ramp.RoleOf(r) == Role.Breather))
            Assert.True(Curve.StageRate(row) >= Curve.StageRate(row - 1) + 0.08, $"the breather at row {row}");
        // A level on its curve cannot lie under the floor.
        Assert.All(rows, r => Assert.True(Curve.StageRate(r) - Curve.Tolerance > Curve.Floor));
    }

    [Fact]
    public void A_daily_target_depends_on_the_day_of_the_month_alone_and_climbs_through_every_month()
    {
        for (int month = 0; month < 12; month++)
        {
            var days = Enumerable.Range(0, 30).Select(d => Curve.DailyRate(month * 30 + d)).ToList();
            Assert.Equal(Enumerable.Range(0, 30).Select(d => Curve.DailyRate(d)), days);
            Assert.Equal(Curve.DailyFirst, days[0], 6);
            Assert.Equal(Curve.DailyLast, days[^1], 6);
            Assert.All(days.Zip(days.Skip(1)), p => Assert.True(p.Second < p.First));
        }
        // A 31st plays the next month's 1st: the easiest level after the hardest.
        Assert.Equal(Curve.DailyFirst, Curve.DailyRate(BrickVolley.Game.Modes.Challenge.DailyLevels.IdOf(1, 31) - 1), 6);
        Assert.All(Enumerable.Range(0, Daily.Rows), r => Assert.InRange(Curve.DailyRate(r), Curve.DailyLast, Curve.DailyFirst));
    }

    [Fact]
    public void The_one_shot_share_grows_smoothly_from_under_a_third_to_two_thirds()
    {
        var shares = Enumerable.Range(0, OneShot.Rows).Select(Curve.OneShotShare).ToList();
        Assert.Equal(Curve.ShareFirst, shares[0], 6);
        Assert.Equal(Curve.ShareLast, shares[^1], 6);
        Assert.All(shares.Zip(shares.Skip(1)), p => Assert.True(p.Second > p.First && p.Second - p.First < 0.01));
        Assert.Equal(10, OneShot.TargetOf(0, 33));
    }
}
