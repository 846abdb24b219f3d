using System.Numerics;
using System.Text.Json;

namespace Desktop;

/// <summary>
/// What a run did, written as JSON when the program ends, for tests and scripts that drive it. The hero's position
/// is the combat context's <c>playerPos</c>; it is left out when no context exists.
/// </summary>
internal sealed record RunReport(int Frames, long Ticks, int Entities, uint Seed, bool FixedStep, bool Paused, Vector2? Hero, InputTrace Input)
{
    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        using var file = File.Create(full);
        using var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("frames", Frames);
        json.WriteNumber("ticks", Ticks);
        json.WriteNumber("entities", Entities);
        json.WriteNumber("seed", Seed);
        json.WriteBoolean("fixedStep", FixedStep);
        json.WriteBoolean("paused", Paused);
        if (Hero is { } hero)
            WritePosition(json, "hero", hero);
        json.WriteStartArray("input");
        foreach (var (input, frames, heroAtEnd) in Input.Runs)
        {
            json.WriteStartObject();
            json.WriteNumber("x", input.X);
            json.WriteNumber("y", input.Y);
            json.WriteNumber("frames", frames);
            WritePosition(json, "hero", heroAtEnd);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WritePosition(Utf8JsonWriter json, string name, Vector2 position)
    {
        json.WriteStartObject(name);
        json.WriteNumber("x", position.X);
        json.WriteNumber("y", position.Y);
        json.WriteEndObject();
    }
}
