using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HotfixTool;

/// <summary>
/// The content packing layout with the code added: the given layout, its bundle folders made absolute so the copy
/// may live anywhere, and one more shipped bundle holding the packed code folder.
/// </summary>
public static class ContentLayout
{
    public const string CodeBundle = "sample_code.bundle";

    /// <summary>Writes the layout to <paramref name="output"/> when its text changed.</summary>
    public static void WriteWithCode(string input, string output, string codeFolder)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(input), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The packing layout {input} is not valid JSON: {e.Message}", e);
        }
        var bundles = root?["bundles"] as JsonArray
            ?? throw new InvalidDataException($"The packing layout {input} has no \"bundles\" list.");
        string folder = Path.GetDirectoryName(Path.GetFullPath(input))!;
        foreach (var bundle in bundles.OfType<JsonObject>())
        {
            if (bundle["folder"]?.GetValue<string>() is { } relative)
                bundle["folder"] = Path.GetFullPath(Path.Combine(folder, relative));
        }
        bundles.Add(new JsonObject
        {
            ["name"] = CodeBundle,
            ["local"] = true,
            ["folder"] = Path.GetFullPath(codeFolder),
            ["include"] = new JsonArray(HotfixPacker.CodeFolder + "*"),
        });
        byte[] text = Encoding.UTF8.GetBytes(root!.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        if (File.Exists(output) && File.ReadAllBytes(output).AsSpan().SequenceEqual(text))
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllBytes(output, text);
    }
}
