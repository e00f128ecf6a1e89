namespace TARVOLEN.Content;

/// <summary>
/// The stage of the day: the same for every player on the same UTC date, worked out from the date alone so the game and
/// the server agree without asking each other. Its track is of a middling length (neither a sprint nor a marathon), and
/// everyone races it with the same car, so only driving counts.
/// </summary>
public static class DailyStage
{
    /// <summary>Day 0 of the rule. Dates before it count backwards and still give a stage.</summary>
    public static readonly DateOnly FIRST_DAY = new(2027, 1, 1);

    /// <summary>The first stage the rule may pick: far past the hand-made and the early career stages.</summary>
    public const int FIRST_CANDIDATE = 1000;

    /// <summary>How many stages the rule spreads the days over before a stage may come round again.</summary>
    public const int CANDIDATES = 9000;

    /// <summary>
    /// A prime step between consecutive days' first candidates: co-prime with <see cref="CANDIDATES"/>, so every
    /// candidate comes up once in 9,000 days and neighbouring days land far apart.
    /// </summary>
    public const int DAY_STEP = 7919;

    /// <summary>
    /// The middle band of road-tile counts: the middle third of generated stages' loops (measured over stages
    /// 8-2007: a third are shorter than 30 tiles and a third longer than 36).
    /// </summary>
    public const int SHORTEST_LOOP = 30;

    /// <summary>The longest loop of the middle band, in road tiles.</summary>
    public const int LONGEST_LOOP = 36;

    /// <summary>The upgrade levels every daily race is driven with: a middling car, the same for all.</summary>
    public const int TIRES_LEVEL = 10;

    /// <summary>The engine level of the daily car.</summary>
    public const int ENGINE_LEVEL = 10;

    /// <summary>The steering level of the daily car.</summary>
    public const int STEERING_LEVEL = 3;

    /// <summary>The UTC date a moment falls on.</summary>
    public static DateOnly DayOf(DateTimeOffset moment) => DateOnly.FromDateTime(moment.UtcDateTime);

    /// <summary>
    /// The stage of <paramref name="day"/>: its first candidate is stage 1000 + (days since 1 January 2027 × 7919)
    /// mod 9000; when that stage's loop is outside 30-36 road tiles, the next stage up is tried (wrapping from 9999
    /// to 1000) until one is inside.
    /// </summary>
    public static int ForDay(DateOnly day)
    {
        long days = day.DayNumber - FIRST_DAY.DayNumber;
        int offset = (int)(((days * DAY_STEP) % CANDIDATES + CANDIDATES) % CANDIDATES);
        for (int tried = 0; tried < CANDIDATES; tried++)
        {
            int stage = FIRST_CANDIDATE + (offset + tried) % CANDIDATES;
            if (IsMiddling(stage)) return stage;
        }

        // A third of all stages are in the band, so this is never reached; a stage is still better than a crash.
        return FIRST_CANDIDATE + offset;
    }

    /// <summary>The stage of the UTC date <paramref name="moment"/> falls on.</summary>
    public static int ForMoment(DateTimeOffset moment) => ForDay(DayOf(moment));

    /// <summary>Whether a stage's loop is of the middle band of lengths.</summary>
    public static bool IsMiddling(int stage)
    {
        int tiles = Tracks.LayOutStage(stage).Pieces.Count;
        return tiles >= SHORTEST_LOOP && tiles <= LONGEST_LOOP;
    }
}
