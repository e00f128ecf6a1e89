using System.Text.Json.Serialization;
using TARVOLEN.PlatformServices;

namespace TARVOLEN;

/// <summary>
/// The serializers of the player's record files (records.dat, leaderboard.json), generated at build time. The records
/// are field-based; a non-finite number, which none should hold, reads and writes as its name rather than failing.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(PlayerLocalScoreStorage.ScoreRecordList))]
[JsonSerializable(typeof(OfflineLeaderboardService.BoardFile))]
[JsonSerializable(typeof(Dictionary<string, long>))]
internal sealed partial class SavedFilesJson : JsonSerializerContext;
