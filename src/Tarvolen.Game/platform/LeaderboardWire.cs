using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TARVOLEN.PlatformServices;

// The leaderboard server's wire shapes, as the client sends and reads them. The server refuses fields it does not
// know, so a body that grows (a race tape on the stage result) grows here and nowhere else.

internal sealed class RegisterRequest
{
    public required string DisplayName { get; init; }
}

internal sealed class RegisterResponse
{
    public required string PlayerId { get; init; }
    public required string Secret { get; init; }
    public required string DisplayName { get; init; }
}

internal sealed class TotalSubmission
{
    public required string PlayerId { get; init; }
    public required long Value { get; init; }
    public required long Timestamp { get; init; }
    public required string Nonce { get; init; }
}

internal sealed class StageSubmission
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

internal sealed class SubmissionResponse
{
    public required string Board { get; init; }
    public required long Best { get; init; }
    public required int Rank { get; init; }
}

internal sealed class WireEntry
{
    public required int Rank { get; init; }
    public required string PlayerId { get; init; }
    public required string DisplayName { get; init; }
    public required long Value { get; init; }
}

internal sealed class BoardResponse
{
    public required string Board { get; init; }
    public required List<WireEntry> Entries { get; init; }
}

internal sealed class WireStanding
{
    public required string Board { get; init; }
    public required int Rank { get; init; }
    public required long Value { get; init; }
}

internal sealed class RanksResponse
{
    public required string PlayerId { get; init; }
    public required string DisplayName { get; init; }
    public required List<WireStanding> Boards { get; init; }
}

/// <summary>A problem document's fields the client reports.</summary>
internal sealed class ProblemResponse
{
    public string? Title { get; init; }
    public string? Detail { get; init; }
    public string? Code { get; init; }
}

/// <summary>
/// What the client keeps in the data folder per server address: the player's account (the secret as the server gave
/// it, which is why the file is readable by the user alone) and the reports the server has not accepted yet.
/// </summary>
internal sealed class AccountFile
{
    public Dictionary<string, StoredAccount> Accounts { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, Outbox> Outboxes { get; set; } = new(StringComparer.Ordinal);
}

internal sealed class StoredAccount
{
    public required string PlayerId { get; set; }
    public required string Secret { get; set; }
    public required string DisplayName { get; set; }
}

/// <summary>Reports waiting for the server. It keeps only the best of each board, so only the best waiting one matters.</summary>
internal sealed class Outbox
{
    /// <summary>The highest total not yet accepted.</summary>
    public long? Total { get; set; }

    /// <summary>Per stage, the fastest result not yet accepted.</summary>
    public List<StageResult> Stages { get; set; } = new();

    [JsonIgnore]
    public bool IsEmpty => Total == null && Stages.Count == 0;

    public void Add(long total) => Total = Total is { } waiting ? System.Math.Max(waiting, total) : total;

    public void Add(StageResult result)
    {
        int i = Stages.FindIndex(s => s.Stage == result.Stage);
        if (i < 0) Stages.Add(result);
        else if (result.TimeMs < Stages[i].TimeMs) Stages[i] = result;
    }
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, RespectNullableAnnotations = true, RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(TotalSubmission))]
[JsonSerializable(typeof(StageSubmission))]
[JsonSerializable(typeof(SubmissionResponse))]
[JsonSerializable(typeof(BoardResponse))]
[JsonSerializable(typeof(RanksResponse))]
[JsonSerializable(typeof(ProblemResponse))]
internal sealed partial class LeaderboardWireJson : JsonSerializerContext;

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, WriteIndented = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(AccountFile))]
internal sealed partial class AccountFileJson : JsonSerializerContext;

/// <summary>
/// Signing of the writes: the header carries the lowercase hex HMAC-SHA256 of the exact body bytes, keyed with the
/// SHA-256 of the secret's UTF-8 bytes; the body carries the player, a Unix-seconds timestamp and a fresh nonce.
/// </summary>
internal static class RequestSigning
{
    public const string SIGNATURE_HEADER = "X-Tarvolen-Signature";

    /// <summary>The key the server keeps for a secret.</summary>
    public static byte[] KeyOf(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public static string Sign(byte[] key, ReadOnlySpan<byte> body) => Convert.ToHexStringLower(HMACSHA256.HashData(key, body));

    /// <summary>A fresh nonce: 24 characters of the URL-safe base64 alphabet (18 random bytes).</summary>
    public static string NewNonce() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(18));
}
