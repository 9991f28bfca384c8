using System.Text.Json.Nodes;

namespace GameHost;

/// <summary>The "rect" of a template object as read; a missing vector keeps the layout's default.</summary>
internal sealed record TemplateRect(JsonNode? AnchorMin, JsonNode? AnchorMax, JsonNode? Pivot, JsonNode? Position, JsonNode? Size);
