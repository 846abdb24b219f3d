/*
 * Turns a JSON template into a live tree of view objects, read either from a shipped resource or
 * from text passed in. Parsing starts at the root element and recurses depth first: a node is
 * created, attached to its parent, given its rectangle and components, then positioned, then given
 * its children, and switched on last. That order matters because an anchored position is computed
 * from the parent's finished rectangle. Small converters turn JSON values into vectors, colours
 * and enum values, and report bad ones as errors carrying the node's slash-separated path. No
 * state is kept here between calls, though the sprites that images name come from a shared cache.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Content;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// User-interface templates written as JSON: a node has a "name", optional "active" (true), "anchorMin",
/// "anchorMax", "pivot", "position", "size", "scale" (arrays of numbers), and at most one each of "image", "text",
/// "button", "input", "canvas" and "camera" objects, then "children". Pictures are named shipped sprites
/// (<see cref="ShippedSprites"/>); colours are "#RRGGBB" or "#RRGGBBAA". Unknown fields are errors, so a typing
/// slip in a template fails its load instead of hiding a part.
/// </summary>
public static class UITemplate
{
    /// <summary>The template shipped as a resource of that name, built as written; none when there is no such resource.</summary>
    public static ViewObject? LoadShipped(string name)
    {
        if (ShippedResources.LoadText(name) is not { } resource)
            return null;
        // The resource name doubles as the template name, so it labels JSON errors and names a
        // root that has no name of its own.
        return Parse(name, resource.Text);
    }

    /// <summary>Builds the tree of a template; throws <see cref="InvalidDataException"/> naming the node and field at fault.</summary>
    public static ViewObject Parse(string templateName, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // The document can be disposed on return because the finished tree holds only values
            // copied out of it, no JSON elements.
            using var document = JsonDocument.Parse(json);
            return Node(document.RootElement, null, templateName);
        }
        catch (JsonException e)
        {
            // Only malformed JSON is wrapped here; a fault raised for a node's field passes
            // through unchanged with its own message.
            throw new InvalidDataException($"The template {templateName} is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// Builds one node and, through recursion, all below it. The path is the template name for the
    /// root and the parent's path for a child.
    /// </summary>
    private static ViewObject Node(JsonElement element, ViewObject? parent, string path)
    {
        // A missing or null name falls back to the path, so an unnamed child of the root "Menu" is
        // itself called "Menu" and reported as "Menu/Menu".
        string name = element.TryGetProperty("name", out var n) ? n.GetString() ?? "" : path;
        string here = parent == null ? name : path + "/" + name;
        var node = new ViewObject(name);
        // The node stays inactive while its components are added and its children are built, so a
        // half-built node is not shown as active if a field faults midway.
        node.SetActive(false);
        node.SetParent(parent);
        var rect = node.AddComponent<RectTransform>();
        bool active = true;
        foreach (var field in element.EnumerateObject())
        {
            var value = field.Value;
            switch (field.Name)
            {
                // Both are read outside this switch; they are listed so that the default case does
                // not reject them.
                case "name":
                case "children":
                    break;
                case "active":
                    // Only remembered here, since switching the node on must wait for the rest of
                    // the build.
                    active = value.GetBoolean();
                    break;
                case "anchorMin":
                    rect.AnchorMin = Vector2Of(value, here, field.Name);
                    break;
                case "anchorMax":
                    rect.AnchorMax = Vector2Of(value, here, field.Name);
                    break;
                case "pivot":
                    rect.Pivot = Vector2Of(value, here, field.Name);
                    break;
                case "size":
                    rect.SizeDelta = Vector2Of(value, here, field.Name);
                    break;
                // Deferred until after the loop, which lets the fields come in any order in the
                // template.
                case "position":
                    break;
                case "scale":
                    var s = Vector2Of(value, here, field.Name);
                    // Templates scale in the plane only; z stays 1.
                    node.LocalScale = new Vector3(s.X, s.Y, 1f);
                    break;
                case "image":
                    AddImage(node, value, here);
                    break;
                case "text":
                    AddText(node, value, here);
                    break;
                // Presence alone adds the button; the value is not read, so an empty object is
                // enough.
                case "button":
                    node.AddComponent<Button>();
                    break;
                case "input":
                    AddInput(node, value, here);
                    break;
                case "canvas":
                    var canvas = node.AddComponent<Canvas>();
                    if (value.TryGetProperty("sortingOrder", out var order))
                        canvas.SortingOrder = order.GetInt32();
                    break;
                case "camera":
                    var camera = node.AddComponent<UICamera>();
                    if (value.TryGetProperty("orthographicSize", out var size))
                        camera.OrthographicSize = size.GetSingle();
                    break;
                default:
                    throw Fault(here, field.Name, "is not a template field");
            }
        }
        // The layout above reads the parent's rectangle, so the anchored position is applied once anchors are known.
        if (element.TryGetProperty("position", out var position))
            rect.AnchoredPosition = Vector2Of(position, here, "position");
        // Children come after this node's anchors, size and pivot, because placing a child reads
        // this rectangle. Under a 200 by 100 parent with a centred pivot, a child anchored at (0,
        // 0) with position [10, 10] gets the local position (-90, -40).
        if (element.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
                Node(child, node, here);
        }
        // Children have already been through this step, so activation runs from the leaves up and
        // the root comes last.
        if (active)
            node.SetActive(true);
        return node;
    }

    private static void AddImage(ViewObject node, JsonElement value, string here)
    {
        var image = node.AddComponent<Image>();
        foreach (var field in value.EnumerateObject())
        {
            switch (field.Name)
            {
                case "sprite":
                    string sprite = field.Value.GetString() ?? "";
                    // The sprite is shared with other users of the same name; an unknown name
                    // fails the load instead of leaving the image blank.
                    image.Sprite = ShippedSprites.Load(sprite) ?? throw Fault(here, "image.sprite", $"names {sprite}, which is not a shipped picture");
                    break;
                case "color":
                    image.Color = ColorOf(field.Value, here, "image.color");
                    break;
                case "type":
                    image.Type = EnumOf<ImageType>(field.Value, here, "image.type");
                    break;
                case "fillMethod":
                    image.FillMethod = EnumOf<FillMethod>(field.Value, here, "image.fillMethod");
                    break;
                case "fillOrigin":
                    image.FillOrigin = field.Value.GetInt32();
                    break;
                case "fillAmount":
                    image.FillAmount = field.Value.GetSingle();
                    break;
                case "raycastTarget":
                    image.RaycastTarget = field.Value.GetBoolean();
                    break;
                default:
                    throw Fault(here, "image." + field.Name, "is not an image field");
            }
        }
    }

    private static void AddText(ViewObject node, JsonElement value, string here)
    {
        var text = node.AddComponent<Text>();
        // Set before the fields are read, so text lets taps through to graphics beneath it unless
        // the template's "raycastTarget" says otherwise.
        text.RaycastTarget = false;
        foreach (var field in value.EnumerateObject())
        {
            switch (field.Name)
            {
                case "content":
                    text.Content = field.Value.GetString() ?? "";
                    break;
                case "fontSize":
                    text.FontSize = field.Value.GetInt32();
                    break;
                case "color":
                    text.Color = ColorOf(field.Value, here, "text.color");
                    break;
                case "alignment":
                    text.Alignment = EnumOf<TextAnchor>(field.Value, here, "text.alignment");
                    break;
                case "bestFit":
                    text.ResizeTextForBestFit = field.Value.GetBoolean();
                    break;
                case "raycastTarget":
                    text.RaycastTarget = field.Value.GetBoolean();
                    break;
                default:
                    throw Fault(here, "text." + field.Name, "is not a text field");
            }
        }
    }

    private static void AddInput(ViewObject node, JsonElement value, string here)
    {
        var input = node.AddComponent<InputField>();
        foreach (var field in value.EnumerateObject())
        {
            switch (field.Name)
            {
                case "textPath":
                    // Stored as written and not looked up, since this node's children do not exist
                    // yet at this point.
                    input.TextPath = field.Value.GetString() ?? "";
                    break;
                case "placeholderPath":
                    input.PlaceholderPath = field.Value.GetString() ?? "";
                    break;
                default:
                    throw Fault(here, "input." + field.Name, "is not an input field's field");
            }
        }
    }

    private static Vector2 Vector2Of(JsonElement value, string here, string field)
    {
        // The length must be exactly two: [0.5, 1] gives (0.5, 1), while [1, 2, 3] is a fault.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
            throw Fault(here, field, "needs an array of two numbers");
        return new Vector2(value[0].GetSingle(), value[1].GetSingle());
    }

    /// <summary>
    /// A JSON null becomes an empty span, which parses to no colour and so faults like a misspelt
    /// one. "#FF8000" gives about (1, 0.502, 0, 1), opaque because alpha is left out.
    /// </summary>
    private static Vector4 ColorOf(JsonElement value, string here, string field) =>
        RichText.ParseHtmlColor(value.GetString()) ?? throw Fault(here, field, "needs a colour \"#RRGGBB\" or \"#RRGGBBAA\"");

    private static T EnumOf<T>(JsonElement value, string here, string field)
        where T : struct, Enum
    {
        // Parsing also accepts numbers in quotes, so the defined check is what rejects "42" for an
        // alignment, while "3" passes as MiddleLeft. Case is ignored, so "middleleft" works too.
        if (Enum.TryParse<T>(value.GetString(), ignoreCase: true, out var parsed) && Enum.IsDefined(parsed))
            return parsed;
        throw Fault(here, field, "needs one of " + string.Join(", ", Enum.GetNames<T>()));
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write the throw inside a ??
    /// expression. A message reads "Template node Menu/Panel: pivot needs an array of two numbers."
    /// </summary>
    private static InvalidDataException Fault(string node, string field, string problem) =>
        new(string.Create(CultureInfo.InvariantCulture, $"Template node {node}: {field} {problem}."));
}
