using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework;

/// <summary>Registers the JSON conversions used wherever JSON text is mapped onto typed objects.</summary>
public static class ToolsInit
{
    private static JsonSerializerOptions _json = new() { TypeInfoResolver = StartupJson.Resolver };

    /// <summary>The options for mapping JSON onto typed objects; they carry the conversions once <see cref="init"/> has run.</summary>
    public static JsonSerializerOptions JsonOptions => _json;

    /// <summary>A JSON integer may fill a boolean (non-zero is true); a JSON double may fill a 32-bit float (rounded to single precision).</summary>
    public static void init()
    {
        var options = new JsonSerializerOptions { TypeInfoResolver = StartupJson.Resolver };
        options.Converters.Add(new IntegerToBooleanConverter());
        options.Converters.Add(new DoubleToSingleConverter());
        _json = options;
    }

    public sealed class IntegerToBooleanConverter : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            JsonTokenType.Number when reader.TryGetInt64(out var n) => n != 0,
            _ => throw new JsonException("expected a boolean or an integer, not " + reader.TokenType),
        };

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }

    public sealed class DoubleToSingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Number ? (float)reader.GetDouble() : throw new JsonException("expected a number, not " + reader.TokenType);

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }
}
