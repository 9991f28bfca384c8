using System.Text.Json;
using System.Text.Json.Nodes;
using JsonValues;

namespace GameHost;

/// <summary>
/// Reads a template or scene file into <see cref="TemplateObject"/> trees, checking its structure: the format's
/// rules (which members an object and a component have, of which kinds) are here; what goes into a field is
/// <see cref="TemplateValueConverter"/>'s. A member of the wrong kind where a value is optional ("id", "active",
/// "layer", "rect") is ignored, as it always was.
/// </summary>
internal static class TemplateReader
{
    /// <summary>The root objects: one for a template, the "objects" of a scene.</summary>
    /// <exception cref="TemplateException">The text is not JSON or not a template (or scene) file.</exception>
    public static IReadOnlyList<TemplateObject> Read(string path, string json, bool isScene)
    {
        JsonNode? root;
        try
        {
            root = JsonValueReader.Parse(json, JsonValueReader.Lenient);
        }
        catch (JsonException e)
        {
            throw new TemplateException($"{path}: not valid JSON: {e.Message}", e);
        }

        var nodes = new List<JsonObject>();
        if (isScene)
        {
            var objects = (root as JsonObject)?["objects"] as JsonArray ?? throw new TemplateException($"{path}: a scene file needs an \"objects\" array.");
            foreach (var item in objects)
            {
                nodes.Add(item as JsonObject ?? throw new TemplateException($"{path}: every entry of \"objects\" must be an object."));
            }
        }
        else
        {
            nodes.Add(root as JsonObject ?? throw new TemplateException($"{path}: a template file must hold one JSON object."));
        }

        var roots = new List<TemplateObject>(nodes.Count);
        foreach (var node in nodes)
        {
            roots.Add(ReadObject(path, node, string.Empty));
        }

        return roots;
    }

    private static TemplateObject ReadObject(string path, JsonObject node, string parentPath)
    {
        var name = Text(node, "name");
        var objectPath = parentPath.Length == 0 ? name ?? "?" : parentPath + "/" + (name ?? "?");
        if (name == null)
        {
            throw new TemplateException($"{path}: object '{objectPath}' has no \"name\".");
        }

        var components = new List<TemplateComponent>();
        if (node["components"] is JsonNode componentsNode)
        {
            if (componentsNode is not JsonArray list)
            {
                throw new TemplateException($"{path}: object '{objectPath}': \"components\" must be an array.");
            }

            foreach (var item in list)
            {
                components.Add(ReadComponent(path, item, objectPath));
            }
        }

        var children = new List<TemplateObject>();
        if (node["children"] is JsonNode childrenNode)
        {
            if (childrenNode is not JsonArray list)
            {
                throw new TemplateException($"{path}: object '{objectPath}': \"children\" must be an array.");
            }

            foreach (var item in list)
            {
                var child = item as JsonObject ?? throw new TemplateException($"{path}: object '{objectPath}': every child must be an object.");
                children.Add(ReadObject(path, child, objectPath));
            }
        }

        var layer = node["layer"] is JsonValue layerValue && layerValue.TryGetValue<int>(out var layerNumber) ? layerNumber : (int?)null;
        return new TemplateObject(name, Text(node, "id"), Flag(node, "active"), layer, node["position"], ReadRect(node["rect"] as JsonObject), components, children);
    }

    private static TemplateComponent ReadComponent(string path, JsonNode? item, string objectPath)
    {
        if (item is not JsonObject component || Text(component, "type") is not { } typeName)
        {
            throw new TemplateException($"{path}: object '{objectPath}': every component needs a \"type\".");
        }

        if (component["fields"] is JsonNode fields && fields is not JsonObject)
        {
            throw new TemplateException($"{path}: object '{objectPath}': \"fields\" must be an object.");
        }

        return new TemplateComponent(typeName, Text(component, "id"), component["fields"] as JsonObject);
    }

    private static TemplateRect? ReadRect(JsonObject? rect)
        => rect == null ? null : new TemplateRect(rect["anchorMin"], rect["anchorMax"], rect["pivot"], rect["position"], rect["size"]);

    private static string? Text(JsonObject node, string key)
        => node[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private static bool? Flag(JsonObject node, string key)
        => node[key] is JsonValue value && value.TryGetValue<bool>(out var flag) ? flag : null;
}
