/*
 * Streams map entries through a Utf8JsonWriter into memory and returns the bytes as a string.
 * Write frames the object and names the members, while WriteValue picks the writer call by the
 * value's runtime type. An unlisted type, such as decimal, ends the write with an exception, so no
 * partial text is returned.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Analytics;

/// <summary>Writes property maps as one JSON object, members in insertion order, numbers as numbers.</summary>
public static class PropertyJson
{
    // The texts go to the SDK, not into a page, so non-ASCII stays readable.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(PropertyMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        using var buffer = new MemoryStream();
        // Disposing the writer flushes its pending bytes into the stream, so this block must close
        // before the buffer is read.
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in map)
            {
                writer.WritePropertyName(name);
                WriteValue(writer, name, value);
            }
            writer.WriteEndObject();
        }
        // GetBuffer exposes the whole backing array, which can be longer than the text; Length
        // limits decoding to the written bytes, 12 for {"RoleLv":1}.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter writer, string name, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case int number:
                writer.WriteNumberValue(number);
                break;
            case long number:
                writer.WriteNumberValue(number);
                break;
            // NaN and infinities have no JSON number form: the writer throws ArgumentException for
            // them, for double too.
            case float number:
                writer.WriteNumberValue(number);
                break;
            case double number:
                writer.WriteNumberValue(number);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            default:
                throw new ArgumentException($"Property {name} holds a {value.GetType().Name}; use a text, an integer, a float, a double or a bool.", nameof(value));
        }
    }
}
