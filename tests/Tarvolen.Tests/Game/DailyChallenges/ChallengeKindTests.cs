using TARVOLEN.DailyChallenges;

namespace Tarvolen.Tests.Game.DailyChallenges;

public class ChallengeKindTests
{
    private static DailyChallenge Make(string kind, int target) => kind switch
    {
        "CollectTotal" => new CollectCollectiblesInTotalChallenge { m_targetProgress = target },
        "CollectInOneRace" => new CollectCollectiblesWithoutCrashingChallenge { m_targetProgress = target },
        "DriftContinuously" => new DriftContinuouslyChallenge { m_targetProgress = target },
        "DriftTotal" => new DriftTotalChallenge { m_targetProgress = target },
        "DriveInOneRace" => new DriveInOneRaceChallenge { m_targetProgress = target },
        "DriveTotal" => new DriveInTotalChallenge { m_targetProgress = target },
        "DriveRaces" => new DriveRacesChallenge { m_targetProgress = target },
        "WinRaces" => new WinRacesChallenge { m_targetProgress = target },
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Plays events on the challenge: "dN" N whole units driven (one update each), "c" a collectible, "s"/"e" a drift
    /// starts/ends, "w"/"l" a race won/lost. Returns the number of progress and complete notifications.
    /// </summary>
    private static (int Progress, int Complete) Play(DailyChallenge challenge, string script)
    {
        int progress = 0, complete = 0;
        challenge.OnProgress += () => progress++;
        challenge.OnComplete += () => complete++;
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (token[0])
            {
                case 'd':
                    for (int i = int.Parse(token[1..]); i > 0; i--) challenge.OnDistanceUpdate(1);
                    break;
                case 'c': challenge.OnCollectibleCollected(); break;
                case 's': challenge.DriftStarted(); break;
                case 'e': challenge.DriftEnded(); break;
                case 'w': challenge.OnRaceEnded(true); break;
                case 'l': challenge.OnRaceEnded(false); break;
            }
        }

        return (progress, complete);
    }

    [Theory]
    // Distance: 99 of 100 clears on the next unit, and nothing counts after that.
    [InlineData("DriveTotal", 100, 99, "d1", 100, true, 1)]
    [InlineData("DriveTotal", 100, 99, "d5 l w", 100, true, 1)]
    [InlineData("DriveTotal", 1000, 0, "d30 l d20 w", 50, false, 50)]
    [InlineData("DriveInOneRace", 1000, 900, "l", 0, false, 1)]
    [InlineData("DriveInOneRace", 1000, 0, "d30 w", 0, false, 31)]
    // Cleared during the race: the race's end does not take it back.
    [InlineData("DriveInOneRace", 1000, 900, "d100 l", 1000, true, 100)]
    // One unbroken drift: 60 in a drift that ends, then 60 in the next.
    [InlineData("DriftContinuously", 100, 0, "s d60 e s d60", 60, false, 121)]
    [InlineData("DriftContinuously", 100, 0, "s d30 l", 0, false, 31)]
    [InlineData("DriftContinuously", 100, 0, "s d100 e l", 100, true, 100)]
    [InlineData("DriftContinuously", 100, 0, "d50", 0, false, 0)]
    [InlineData("DriftTotal", 100, 0, "s d30 e d10 s d20 l", 50, false, 50)]
    [InlineData("DriftTotal", 100, 0, "d50", 0, false, 0)]
    [InlineData("DriveRaces", 5, 0, "w l l", 3, false, 3)]
    [InlineData("WinRaces", 5, 0, "w l w l", 2, false, 2)]
    [InlineData("WinRaces", 2, 1, "l l w w", 2, true, 1)]
    [InlineData("CollectTotal", 10, 0, "c c l c w", 3, false, 3)]
    [InlineData("CollectInOneRace", 10, 0, "c c w", 0, false, 3)]
    [InlineData("CollectInOneRace", 10, 0, "c c l c", 1, false, 4)]
    [InlineData("CollectInOneRace", 3, 0, "c c c l c", 3, true, 3)]
    // Falling back notifies even when there was nothing to lose.
    [InlineData("CollectInOneRace", 3, 0, "l l", 0, false, 2)]
    // Stored progress at or past the target is not cleared until the next step, which then clears it at once.
    [InlineData("DriveTotal", 100, 150, "", 150, false, 0)]
    [InlineData("DriveTotal", 100, 150, "d1", 151, true, 1)]
    public void EachKindCountsItsEventsAndFallsBackByItsRule(string kind, int target, int initial, string script, int progress, bool complete, int notifications)
    {
        var challenge = Make(kind, target);
        challenge.Initialize(initial);
        var (progressEvents, completeEvents) = Play(challenge, script);
        Assert.Equal(progress, challenge.Progress);
        Assert.Equal(complete, challenge.IsComplete);
        Assert.Equal(notifications, progressEvents);
        Assert.Equal(complete ? 1 : 0, completeEvents);
    }

    [Fact]
    public void InitializeStartsAClearedChallengeAgainWithoutNotifying()
    {
        var challenge = Make("DriveTotal", 10);
        Play(challenge, "d10");
        Assert.True(challenge.IsComplete);
        int notified = 0;
        challenge.OnProgress += () => notified++;
        challenge.Initialize(4);
        Assert.Equal((4, false, 0), (challenge.Progress, challenge.IsComplete, notified));
        Play(challenge, "d6");
        Assert.True(challenge.IsComplete);
    }

    [Theory]
    [InlineData("CollectTotal", "Collected")]
    [InlineData("CollectInOneRace", "Collected")]
    [InlineData("DriftContinuously", "M Drifted")]
    [InlineData("DriftTotal", "M Drifted")]
    [InlineData("DriveInOneRace", "M Driven")]
    [InlineData("DriveTotal", "M Driven")]
    [InlineData("DriveRaces", "Races Driven")]
    [InlineData("WinRaces", "Races Won")]
    public void EachKindNamesItsUnit(string kind, string unit) => Assert.Equal(unit, Make(kind, 1).ProgressDescription);
}
