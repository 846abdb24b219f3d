/*
 * Replaces the Base64 string that System.Text.Json uses for byte arrays by default with a plain
 * number array, so [4, 200] reads as two bytes and is written back the same way.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Content;

/// <summary>Reads and writes byte arrays as JSON arrays of numbers from 0 to 255, the way the tables list tags.</summary>
public sealed class ByteArrayAsNumbersConverter : JsonConverter<byte[]>
{
    public override byte[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("A byte list is an array of numbers from 0 to 255.");
        var bytes = new List<byte>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // TryGetByte throws on a token that is not a number, so the token type is tested
            // first; for 256, -1 or 1.5 it returns false.
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetByte(out byte value))
                throw new JsonException("A byte list holds only whole numbers from 0 to 255.");
            bytes.Add(value);
        }
        return bytes.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, byte[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (byte b in value)
            writer.WriteNumberValue(b);
        writer.WriteEndArray();
    }
}
