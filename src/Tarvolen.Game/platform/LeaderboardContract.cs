using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;

namespace TARVOLEN.PlatformServices.Wire;

// The leaderboard server's wire shapes, one set for the server and for the game's client. Each side reads them through
// a serializer context of its own: the server's refuses unknown, missing and null fields and numbers sent as strings;
// the client's passes over fields it does not know, so a server whose answers grow keeps older games working. A body
// that grows (a race tape on the stage result) grows here and nowhere else. Both contexts require every member of a
// body and every parameter of an answer, so an answer without one is refused.

/// <summary>The fields every signed write carries besides its own.</summary>
public interface ISignedRequest
{
    string PlayerId { get; }
    long Timestamp { get; }
    string Nonce { get; }
}

public sealed class RegisterRequest
{
    public required string DisplayName { get; init; }
}

public sealed record RegisterResponse(string PlayerId, string Secret, string DisplayName);

public sealed class RenameRequest : ISignedRequest
{
    public required string PlayerId { get; init; }
    public required string DisplayName { get; init; }
    public required long Timestamp { get; init; }
    public required string Nonce { get; init; }
}

public sealed record RenameResponse(string DisplayName);

public sealed class TotalSubmission : ISignedRequest
{
    public required string PlayerId { get; init; }
    public required long Value { get; init; }
    public required long Timestamp { get; init; }
    public required string Nonce { get; init; }
}

public sealed class StageSubmission : ISignedRequest
{
    public required string PlayerId { get; init; }
    public required int Stage { get; init; }
    public required int TimeMs { get; init; }
    public required int Place { get; init; }
    public required int Tires { get; init; }
    public required int Engine { get; init; }
    public required int Steering { get; init; }

    /// <summary>The race's tape, base64; the server replays it and keeps only a result it confirms.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Tape { get; init; }

    public required long Timestamp { get; init; }
    public required string Nonce { get; init; }
}

/// <summary>A result of the day's stage: raced with the daily car, so no levels; the tape is what the board keeps.</summary>
public sealed class DailySubmission : ISignedRequest
{
    public required string PlayerId { get; init; }

    /// <summary>The UTC date the race was started on ("2027-01-02").</summary>
    public required DateOnly Day { get; init; }

    public required int Stage { get; init; }
    public required int TimeMs { get; init; }
    public required int Place { get; init; }

    /// <summary>The race's tape, base64. Optional on the wire only so that its absence is refused with its own answer.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Tape { get; init; }

    public required long Timestamp { get; init; }
    public required string Nonce { get; init; }
}

public sealed record SubmissionResponse(string Board, long Best, int Rank);

public sealed record BoardEntry(int Rank, string PlayerId, string DisplayName, long Value, DateTimeOffset SubmittedAt);

public sealed record BoardResponse(string Board, IReadOnlyList<BoardEntry> Entries);

public sealed record PlayerBoardRank(string Board, int Rank, long Value);

public sealed record PlayerRanksResponse(string PlayerId, string DisplayName, IReadOnlyList<PlayerBoardRank> Boards);

/// <summary>One of a daily board's first players with the tape (base64) of their kept best, to race against.</summary>
public sealed record GhostEntry(int Rank, string PlayerId, string DisplayName, long Value, string Tape);

public sealed record GhostsResponse(string Board, IReadOnlyList<GhostEntry> Ghosts);

/// <summary>
/// Today's daily stage by the server's clock: its stage, the car everyone races it with, its board, and the whole
/// seconds until midnight UTC, when a new day's board begins.
/// </summary>
public sealed record DailyResponse(DateOnly Day, int Stage, int Tires, int Engine, int Steering, string Board, int SecondsLeft);

public sealed record StatusResponse(string Status);

/// <summary>
/// An RFC 7807 problem document with a stable <see cref="Code"/>. The server fills every field; on reading none is
/// required, since a proxy in front of a server may answer a document of its own with only some of them.
/// </summary>
public sealed record Problem
{
    public string? Type { get; init; }
    public string? Title { get; init; }
    public int Status { get; init; }
    public string? Detail { get; init; }
    public string? Code { get; init; }
}

/// <summary>
/// Signing of the writes: the header carries the lowercase hex HMAC-SHA256 of the exact body bytes, keyed with the
/// SHA-256 of the secret's UTF-8 bytes; the body carries the player, a Unix-seconds timestamp and a fresh nonce.
/// The client derives the key from its secret; the server only ever holds the derived key.
/// </summary>
public static class RequestSigning
{
    public const string SIGNATURE_HEADER = "X-Tarvolen-Signature";

    /// <summary>The key the server keeps for a secret.</summary>
    public static byte[] KeyOf(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public static string Sign(byte[] key, ReadOnlySpan<byte> body) => Convert.ToHexStringLower(HMACSHA256.HashData(key, body));

    /// <summary>A fresh nonce: 24 characters of the URL-safe base64 alphabet (18 random bytes).</summary>
    public static string NewNonce() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(18));
}
