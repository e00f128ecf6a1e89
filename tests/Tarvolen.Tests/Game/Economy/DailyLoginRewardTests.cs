using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.PlatformServices;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.Economy;

public class DailyLoginRewardTests
{
    /// <summary>A store that counts its writes, kept from one run of the program to the next.</summary>
    private sealed class CountingStore : PreferenceStoreBase
    {
        /// <summary>
        /// Goes up with each change notice from the base store, so changes that are grouped under
        /// one notice count as one write.
        /// </summary>
        public int Writes { get; private set; }

        protected override void OnChanged() => Writes++;
    }

    /// <summary>
    /// Owns the host of one start and ends it on Dispose; the store is not touched and can serve
    /// the next run. Coins is the balance as it stood after the first frame, not a live value.
    /// </summary>
    private sealed record Run(DailyLoginRewardManager Manager, UiButton Close, RecordingAnalyticsService Analytics, int Coins) : IDisposable
    {
        public HeadlessHost Host { get; init; } = null!;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>One start of the program on the given local date, with the calendar and the coin balance only.</summary>
    private static Run StartOn(IPreferenceStore store, int year, int dayOfYear)
    {
        var host = new HeadlessHost();
        Platform.Preferences = store;
        Platform.Clock = FixedClock.AtDayOfYear(year, dayOfYear);
        var coins = CoinContent.AddCoinTracker(new SceneObject("CoinTracker"));
        var manager = LoginRewardContent.Build(UiFactory.CreateCanvas("Overlay").Transform, out var close);
        host.Step();
        return new Run(manager, close, (RecordingAnalyticsService)GamePlatform.Analytics, coins.Coins) { Host = host };
    }

    /// <summary>
    /// Turns "2025:364,2026:1" into (2025, 364) and (2026, 1): a year and a day of that year, in
    /// the order of the runs.
    /// </summary>
    private static (int Year, int Day)[] Days(string days) =>
        days.Split(',').Select(d => d.Split(':')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();

    /// <summary>
    /// In the second column a number is the index of the tile paid on that run and "-" means that
    /// nothing was paid. Nine days in a row give 0 to 6 and then stay on 6, the last tile.
    /// </summary>
    [Theory]
    [InlineData("2025:10", "0")]
    [InlineData("2025:10,2025:11,2025:12", "0,1,2")]
    [InlineData("2025:10,2025:11,2025:12,2025:12", "0,1,2,-")]
    [InlineData("2025:10,2025:12", "0,0")]
    // 2025 has 365 days: day 364 to day 2 of 2026 is a streak of four days.
    [InlineData("2025:364,2025:365,2026:1,2026:2", "0,1,2,3")]
    // After the leap day 366 of 2024 comes day 1 of 2025; day 365 of 2024 was not the year's last.
    [InlineData("2024:365,2024:366,2025:1", "0,1,2")]
    [InlineData("2024:365,2025:1", "0,0")]
    // A missed New Year's Eve breaks the streak like any other day.
    [InlineData("2025:364,2026:1", "0,0")]
    // The same day number a year later counts as the same day.
    [InlineData("2025:10,2026:10", "0,-")]
    [InlineData("2025:1,2025:2,2025:3,2025:4,2025:5,2025:6,2025:7,2025:8,2025:9", "0,1,2,3,4,5,6,6,6")]
    public void EachRunPaysTheTileOfItsStreakDayOnceAndAMissedDayStartsOver(string runs, string paid)
    {
        var store = new InMemoryPreferenceStore();
        int expectedCoins = 0;
        var expected = paid.Split(',');
        var days = Days(runs);
        for (int i = 0; i < days.Length; i++)
        {
            // Being declared inside the loop, the run is disposed at the end of each pass, before
            // the next start.
            using var run = StartOn(store, days[i].Year, days[i].Day);
            int? tile = expected[i] == "-" ? null : int.Parse(expected[i]);
            Assert.Equal(tile, run.Manager.PaidTile);
            Assert.Equal(tile != null, run.Manager.PanelShown);
            // A run marked "-" adds nothing, so the balance must stay as it was, which rules out a
            // second payment on the same day.
            if (tile is { } t) expectedCoins += LoginRewardContent.REWARDS[t];
            Assert.Equal(expectedCoins, CoinTracker.Instance!.Coins);
            Assert.Equal(days[i].Day, store.GetInt(DailyLoginRewardManager.LAST_DAILY_REWARD_PREF));
        }
    }

    [Fact]
    public void AStreakLongerThanAYearStaysOnTheLastTile()
    {
        var store = new InMemoryPreferenceStore();
        // 66 days of 2025 and then 320 of 2026 make 386 in a row. The second loop goes past day
        // 300, where the day number equals that of the first day again, and the streak must not
        // fall back to tile 0 there.
        for (int day = 300; day <= 365; day++) StartOn(store, 2025, day).Dispose();
        for (int day = 1; day <= 320; day++)
        {
            using var run = StartOn(store, 2026, day);
            Assert.Equal(LoginRewardContent.REWARDS.Length - 1, run.Manager.PaidTile);
        }
    }

    [Fact]
    public void TheFirstRunDrawsTodaysTileAndTheRestAsStillToCome()
    {
        using var run = StartOn(new InMemoryPreferenceStore(), 2025, 10);
        var tiles = run.Manager.Rewards;
        Assert.Same(LoginRewardContent.TODAYS_REWARD_BG, tiles[0].Background);
        Assert.All(tiles.Skip(1), t => Assert.Same(LoginRewardContent.UNCLAIMED_BG, t.Background));
        Assert.All(tiles, t => Assert.False(t.ClaimedOverlayShown));
        Assert.Equal(10, Platform.Preferences.GetInt(DailyLoginRewardManager.DAILY_REWARD_STARTED_PREF));
        Assert.Equal("25", tiles[0].m_coinAmount.Text);

        // Single also proves that the payment sends one analytics event and that nothing else was
        // reported in this run.
        var paid = Assert.Single(run.Analytics.Events);
        Assert.Equal((AnalyticsEventKind.Resource, ResourceFlow.Source, "Coins", 25f, "Rewards", "DailyLoginReward"),
            (paid.Kind, paid.Flow!.Value, paid.Currency, paid.Amount!.Value, paid.ItemType, paid.ItemId));
    }

    [Theory]
    [InlineData(2, 2)]
    // Past the calendar the last tile is today's and pays again; every other tile is drawn as paid.
    [InlineData(9, 6)]
    public void TilesBeforeTodaysAreDrawnPaidAndAfterItStillToCome(int streakDay, int todaysTile)
    {
        var store = new InMemoryPreferenceStore();
        // Makes up a streak without playing it: for streak day 2 the start is day 98 and the last
        // reward day 99, so day 100 continues it on tile 2. Streak day 9 starts on day 91 and is
        // held at tile 6.
        store.SetInt(DailyLoginRewardManager.DAILY_REWARD_STARTED_PREF, 100 - streakDay);
        store.SetInt(DailyLoginRewardManager.LAST_DAILY_REWARD_PREF, 99);
        using var run = StartOn(store, 2025, 100);

        var tiles = run.Manager.Rewards;
        for (int i = 0; i < tiles.Count; i++)
        {
            var expected = i < todaysTile ? LoginRewardContent.CLAIMED_BG : i == todaysTile ? LoginRewardContent.TODAYS_REWARD_BG : LoginRewardContent.UNCLAIMED_BG;
            Assert.Same(expected, tiles[i].Background);
            Assert.Equal(i < todaysTile, tiles[i].ClaimedOverlayShown);
        }

        // The store held no balance, so the coins equal today's reward alone; the tiles drawn as
        // paid added nothing.
        Assert.Equal(LoginRewardContent.REWARDS[todaysTile], CoinTracker.Instance!.Coins);
    }

    [Fact]
    public void ThePaymentAndTheDaysAreStoredInOneWrite()
    {
        var store = new CountingStore();
        using var run = StartOn(store, 2025, 10);
        // The coins and the day records reach the store together, so no state is stored in which
        // one is there without the other.
        Assert.Equal(1, store.Writes);
        Assert.Equal(25, store.GetInt(CoinTracker.COIN_AMOUNT_PREF));
    }

    [Fact]
    public void TheCalendarCoversTheMenuAtTheFirstStartAndGoesWithItsButtonOrARace()
    {
        // The block ends the first game before the second is started below.
        using (var game = GameFixture.Start(loginReward: true).UntilReady())
        {
            Assert.True(game.Economy.LoginRewards.PanelShown);
            Assert.Equal(25, game.Parts.Coins.Coins);
            game.Click(game.Economy.LoginRewardsClose);
            Assert.False(game.Economy.LoginRewards.PanelShown);
        }

        using var again = GameFixture.Start(loginReward: true).UntilReady();
        Assert.True(again.Economy.LoginRewards.PanelShown);
        // Here the close button is not pressed: starting the race has to hide the panel by itself.
        again.Game.StartRace();
        Assert.False(again.Economy.LoginRewards.PanelShown);
    }

    /// <summary>A clock whose UTC instant and local offset a test sets apart, as a time-zone change would.</summary>
    private sealed class ZonedClock(DateTime utc, int offsetHours) : IClock
    {
        public DateTime Now => DateTime.SpecifyKind(utc.AddHours(offsetHours), DateTimeKind.Local);

        public DateTime UtcNow => utc;
    }

    [Theory]
    // The clock set back a day and forward again, over and over: the first claim pays, the others do not.
    [InlineData("2025-01-10T12+0,2025-01-09T12+0,2025-01-10T12+0,2025-01-09T12+0", "0,-,-,-", 2)]
    // GMT+12 late in the day, then GMT-14 an hour later, then GMT+12 again: one local day forward and back.
    [InlineData("2025-01-10T11+12,2025-01-10T12-14,2025-01-10T13+12", "0,-,-", 0)]
    // The next local day comes early with a zone moved east: refused until 20 hours of UTC time have passed.
    [InlineData("2025-01-10T10+0,2025-01-10T13+12,2025-01-11T06+0,2025-01-11T07+12", "0,-,1,-", 0)]
    [InlineData("2025-01-10T10+0,2025-01-11T06+0,2025-01-11T10+0", "0,1,-", 0)]
    [InlineData("2025-01-10T10+0,2025-01-11T05+0", "0,-", 0)]
    // After a refusal the day rule goes on: the day after the last paid one still continues the streak.
    [InlineData("2025-01-10T23+0,2025-01-11T01+0,2025-01-11T20+0", "0,-,1", 0)]
    public void AClaimNeedsTwentyHoursOfUtcTimeSinceTheLastAndAClockThatWentBackIsLoggedOnce(string runs, string paid, int clockBackWarnings)
    {
        var store = new InMemoryPreferenceStore();
        var expected = paid.Split(',');
        var times = runs.Split(',');
        int warnings = 0;
        for (int i = 0; i < times.Length; i++)
        {
            string time = times[i];
            int sign = time.LastIndexOfAny(['+', '-']);
            var utc = DateTime.SpecifyKind(DateTime.ParseExact(time[..sign], "yyyy-MM-dd'T'HH", System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
            using var log = new LogCapture();
            using var host = new HeadlessHost();
            Platform.Preferences = store;
            Platform.Clock = new ZonedClock(utc, int.Parse(time[sign..], System.Globalization.CultureInfo.InvariantCulture));
            CoinContent.AddCoinTracker(new SceneObject("CoinTracker"));
            var manager = LoginRewardContent.Build(UiFactory.CreateCanvas("Overlay").Transform, out _);
            host.Step();
            int? tile = expected[i] == "-" ? null : int.Parse(expected[i]);
            Assert.True(tile == manager.PaidTile, $"run {i} ({time}): paid {manager.PaidTile?.ToString() ?? "nothing"}");
            Assert.Equal(tile != null, manager.PanelShown);
            warnings += log.Sink.Lines.Count(l => l.Message.Contains("before the last daily reward", StringComparison.Ordinal));
        }

        Assert.Equal(clockBackWarnings, warnings);
    }
}
