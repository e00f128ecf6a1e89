using System.Text.Json.Serialization;

namespace TARVOLEN;

/// <summary>
/// The serializer of records.dat, generated at build time. The records are field-based; a non-finite number, which
/// none should hold, reads and writes as its name rather than failing.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(PlayerLocalScoreStorage.ScoreRecordList))]
internal sealed partial class ScoreRecordsJson : JsonSerializerContext;
