namespace TARVOLEN;

/// <summary>The field's order at the player's finish, and the coins that placing pays.</summary>
public static class RaceRanking
{
    public const int COINS_PER_PLACE = 25;
    public const int MAX_STAGE_MULTIPLIER = 4;

    /// <summary>The finished cars in finishing order, then the others by race score, best first.</summary>
    public static List<TrackCar> Rank(IReadOnlyList<TrackCar> cars, IReadOnlyList<TrackCar> finishOrder)
    {
        var ranked = new List<TrackCar>(finishOrder);
        if (ranked.Count == cars.Count) return ranked;
        var rest = new List<TrackCar>();
        for (int i = 0; i < cars.Count; i++)
        {
            if (!ranked.Contains(cars[i])) rest.Add(cars[i]);
        }

        // A stable sort keeps cars with equal scores in the field's order, so the panel does not shuffle between runs.
        ranked.AddRange(rest.OrderByDescending(static car => car.RaceScore()));
        return ranked;
    }

    /// <summary>0-based place of the first car that is not a bot, or -1.</summary>
    public static int RankOfPlayer(IReadOnlyList<TrackCar> ranked)
    {
        for (int i = 0; i < ranked.Count; i++)
        {
            if (!ranked[i].IsBot) return i;
        }

        return -1;
    }

    /// <summary>Later stages pay more per place: one step every ten stages, up to four times the base.</summary>
    public static int PlacingCoins(int stage, int carCount, int rankOfPlayer)
    {
        if (rankOfPlayer < 0) return 0;
        // In long, so the last stage does not wrap to the first band.
        int multiplier = (int)Math.Clamp(((long)stage + 1) / 10, 1, MAX_STAGE_MULTIPLIER);
        return (carCount - rankOfPlayer) * multiplier * COINS_PER_PLACE;
    }
}
