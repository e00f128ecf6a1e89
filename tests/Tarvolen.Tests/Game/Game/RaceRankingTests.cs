using TARVOLEN;

namespace Tarvolen.Tests.Game.Game;

public class RaceRankingTests
{
    // Four cars: (4 - place) x 25 x the stage band, the band one step every ten stages from stage 19, at most 4.
    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(0, 3, 25)]
    [InlineData(5, 0, 100)]
    [InlineData(18, 0, 100)]
    [InlineData(19, 0, 200)]
    [InlineData(19, 1, 150)]
    [InlineData(28, 3, 50)]
    [InlineData(29, 0, 300)]
    [InlineData(38, 1, 225)]
    [InlineData(39, 0, 400)]
    [InlineData(500, 2, 200)]
    [InlineData(int.MaxValue, 3, 100)]
    [InlineData(0, -1, 0)]
    public void PlacingCoinsFollowThePlaceAndTheStageBand(int stage, int rank, int coins)
    {
        Assert.Equal(coins, RaceRanking.PlacingCoins(stage, 4, rank));
    }
}
