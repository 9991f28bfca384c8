using System.Text.Json.Nodes;

namespace GameHost;

/// <summary>
/// One object of a template or scene file as <see cref="TemplateReader"/> read it. Values (the position, the rect's
/// vectors, component fields) stay JSON until instantiation, when the types they go into are known.
/// </summary>
internal sealed record TemplateObject(
    string Name,
    string? Id,
    bool? Active,
    int? Layer,
    JsonNode? Position,
    TemplateRect? Rect,
    IReadOnlyList<TemplateComponent> Components,
    IReadOnlyList<TemplateObject> Children);
