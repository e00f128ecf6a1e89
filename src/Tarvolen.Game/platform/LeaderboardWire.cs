using System.Text.Json;
using System.Text.Json.Serialization;
using TARVOLEN.PlatformServices.Wire;

namespace TARVOLEN.PlatformServices;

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

    /// <summary>Per day, the fastest daily result not yet accepted.</summary>
    public List<DailyResult> Dailies { get; set; } = new();

    [JsonIgnore]
    public bool IsEmpty => Total == null && Stages.Count == 0 && Dailies.Count == 0;

    public void Add(long total) => Total = Total is { } waiting ? System.Math.Max(waiting, total) : total;

    public void Add(StageResult result)
    {
        int i = Stages.FindIndex(s => s.Stage == result.Stage);
        if (i < 0) Stages.Add(result);
        else if (result.TimeMs < Stages[i].TimeMs) Stages[i] = result;
    }

    public void Add(DailyResult result)
    {
        int i = Dailies.FindIndex(d => d.Day == result.Day);
        if (i < 0) Dailies.Add(result);
        else if (result.TimeMs < Dailies[i].TimeMs) Dailies[i] = result;
    }
}

// The client's reading of the shared wire shapes: required members and nullability as declared, and fields it does not
// know passed over (the server's context refuses them in the bodies it reads).
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, RespectNullableAnnotations = true, RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(TotalSubmission))]
[JsonSerializable(typeof(StageSubmission))]
[JsonSerializable(typeof(DailySubmission))]
[JsonSerializable(typeof(SubmissionResponse))]
[JsonSerializable(typeof(BoardResponse))]
[JsonSerializable(typeof(PlayerRanksResponse))]
[JsonSerializable(typeof(GhostsResponse))]
[JsonSerializable(typeof(DailyResponse))]
[JsonSerializable(typeof(Problem))]
internal sealed partial class LeaderboardWireJson : JsonSerializerContext;

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, WriteIndented = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(AccountFile))]
internal sealed partial class AccountFileJson : JsonSerializerContext;
