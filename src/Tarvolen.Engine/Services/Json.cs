using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tarvolen.Engine.Services;

/// <summary>
/// Conversion of plain records to and from compact JSON text, through serializers generated at build time (no
/// reflection, so trimmed and ahead-of-time builds keep them). The game's records are field-based: their contexts
/// take <c>[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = AllowNamedFloatingPointLiterals)]</c>,
/// which includes public fields in declaration order.
/// </summary>
public static class Json
{
    public static string ToJson<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    /// <summary>The record the text holds; throws <see cref="JsonException"/> for text that is not valid JSON of it.</summary>
    public static T? FromJson<T>(string text, JsonTypeInfo<T> type) => JsonSerializer.Deserialize(text, type);

    /// <summary>Like <see cref="FromJson{T}"/> but false instead of an exception.</summary>
    public static bool TryFromJson<T>(string text, JsonTypeInfo<T> type, out T? value)
    {
        try
        {
            value = FromJson(text, type);
            return true;
        }
        catch (JsonException)
        {
            value = default;
            return false;
        }
    }
}
