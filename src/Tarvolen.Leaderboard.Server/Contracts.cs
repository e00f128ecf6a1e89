using System.Text.Json;
using System.Text.Json.Serialization;
using TARVOLEN.PlatformServices.Wire;

namespace Tarvolen.Leaderboard;

// The server's reading and writing of the wire shapes the game declares (TARVOLEN.PlatformServices.Wire): strict, so
// a body names each field it carries, once, with the right type; unknown, missing and null fields are refused.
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
[JsonSerializable(typeof(DailySubmission))]
[JsonSerializable(typeof(SubmissionResponse))]
[JsonSerializable(typeof(BoardResponse))]
[JsonSerializable(typeof(PlayerRanksResponse))]
[JsonSerializable(typeof(GhostsResponse))]
[JsonSerializable(typeof(DailyResponse))]
[JsonSerializable(typeof(StatusResponse))]
[JsonSerializable(typeof(Problem))]
public sealed partial class LeaderboardJson : JsonSerializerContext;
