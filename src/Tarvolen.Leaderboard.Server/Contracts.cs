using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvolen.Leaderboard;

// The wire shapes. Every request body names each field it carries: unknown or missing fields are refused, so a body
// that grows (a race tape on the stage result, say) grows here and nowhere else.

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

    /// <summary>The race's tape, base64 (at most <see cref="TARVOLEN.Tapes.RaceTape.MAX_BYTES"/> bytes once decoded).</summary>
    public string? Tape { get; init; }

    public required long Timestamp { get; init; }
    public required string Nonce { get; init; }
}

/// <summary>The fields every signed write carries besides its own.</summary>
public interface ISignedRequest
{
    string PlayerId { get; }
    long Timestamp { get; }
    string Nonce { get; }
}

public sealed record SubmissionResponse(string Board, long Best, int Rank);

public sealed record BoardEntry(int Rank, string PlayerId, string DisplayName, long Value, DateTimeOffset SubmittedAt);

public sealed record BoardResponse(string Board, IReadOnlyList<BoardEntry> Entries);

public sealed record PlayerBoardRank(string Board, int Rank, long Value);

public sealed record PlayerRanksResponse(string PlayerId, string DisplayName, IReadOnlyList<PlayerBoardRank> Boards);

public sealed record StatusResponse(string Status);

/// <summary>An RFC 7807 problem document with a stable <see cref="Code"/>.</summary>
public sealed record Problem(string Type, string Title, int Status, string Detail, string Code);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    NumberHandling = JsonNumberHandling.Strict,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    AllowDuplicateProperties = false)]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(RenameRequest))]
[JsonSerializable(typeof(RenameResponse))]
[JsonSerializable(typeof(TotalSubmission))]
[JsonSerializable(typeof(StageSubmission))]
[JsonSerializable(typeof(SubmissionResponse))]
[JsonSerializable(typeof(BoardResponse))]
[JsonSerializable(typeof(PlayerRanksResponse))]
[JsonSerializable(typeof(StatusResponse))]
[JsonSerializable(typeof(Problem))]
public sealed partial class LeaderboardJson : JsonSerializerContext;
