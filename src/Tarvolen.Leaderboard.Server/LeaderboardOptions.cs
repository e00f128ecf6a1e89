namespace Tarvolen.Leaderboard;

/// <summary>The server's settings, section "Leaderboard" (environment: Leaderboard__Name, command line: --Leaderboard:Name=).</summary>
public sealed class LeaderboardOptions
{
    public const string SECTION = "Leaderboard";

    /// <summary>The SQLite file, used unless <see cref="Postgres"/> is set; relative paths start in the working folder.</summary>
    public string SqlitePath { get; set; } = "leaderboard.db";

    /// <summary>A PostgreSQL connection string; when set, the server stores everything there.</summary>
    public string? Postgres { get; set; }

    /// <summary>Base64 of the 32-byte key that encrypts the players' signing keys at rest; every instance of one database needs the same.</summary>
    public string? ServerKey { get; set; }

    /// <summary>Where the server key is kept when <see cref="ServerKey"/> is not set; by default "leaderboard.key" in the data folder.</summary>
    public string? ServerKeyFile { get; set; }

    /// <summary>Signed writes one player may make a minute.</summary>
    public int SubmitsPerMinutePerPlayer { get; set; } = 30;

    /// <summary>Signed writes one address may make a minute (a household or a café shares one).</summary>
    public int WritesPerMinutePerAddress { get; set; } = 600;

    /// <summary>Registrations one address may make an hour.</summary>
    public int RegistrationsPerHourPerAddress { get; set; } = 30;

    /// <summary>Reads (boards, ranks, the page) one address may make a minute.</summary>
    public int ReadsPerMinutePerAddress { get; set; } = 1200;

    /// <summary>
    /// Addresses of load balancers or proxies in front of the server, comma-separated: requests from them are counted
    /// against the client address they pass on in X-Forwarded-For. Empty: the connection's own address counts.
    /// </summary>
    public string? TrustedProxies { get; set; }

    /// <summary>
    /// Replay every stage result's race tape and keep only results it confirms (the default). Off, stage results are
    /// taken as sent and the page does not call them verified: for a board whose players run an older game.
    /// </summary>
    public bool VerifyTapes { get; set; } = true;

    /// <summary>Threads replaying tapes; 0 (the default) is one per processor core.</summary>
    public int VerifyWorkers { get; set; }

    /// <summary>Tapes that may wait for a worker; beyond, a submission is answered 503 at once.</summary>
    public int VerifyQueue { get; set; } = 256;

    /// <summary>The folder of the SQLite file, or the working folder on PostgreSQL.</summary>
    public string DataFolder => string.IsNullOrWhiteSpace(Postgres)
        ? Path.GetDirectoryName(Path.GetFullPath(SqlitePath)) ?? Directory.GetCurrentDirectory()
        : Directory.GetCurrentDirectory();
}
