using System.Text.Json;

namespace Desktop;

/// <summary>What a run did, written as JSON when the program ends, for tests and scripts that drive it.</summary>
internal sealed record RunReport(int Frames, long Ticks, int Entities, uint Seed, bool FixedStep, bool Paused, InputTrace Input)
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
        json.WriteStartArray("input");
        foreach (var (input, frames) in Input.Runs)
        {
            json.WriteStartObject();
            json.WriteNumber("x", input.X);
            json.WriteNumber("y", input.Y);
            json.WriteNumber("frames", frames);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
