using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvolen.Engine.Services;

/// <summary>
/// Conversion of plain records to and from compact JSON text. Public fields are included (the game's records are
/// field-based) in declaration order; mark a non-public field with <see cref="JsonIncludeAttribute"/> to include it.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, s_options);

    /// <summary>The record the text holds; throws <see cref="JsonException"/> for text that is not valid JSON of it.</summary>
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, s_options);

    /// <summary>Like <see cref="FromJson{T}"/> but false instead of an exception.</summary>
    public static bool TryFromJson<T>(string text, out T? value)
    {
        try
        {
            value = FromJson<T>(text);
            return true;
        }
        catch (JsonException)
        {
            value = default;
            return false;
        }
    }
}
