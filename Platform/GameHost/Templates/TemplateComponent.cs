using System.Text.Json.Nodes;

namespace GameHost;

/// <summary>A component of a template object as read: its type name (resolved at instantiation), id and field values.</summary>
internal sealed record TemplateComponent(string TypeName, string? Id, JsonObject? Fields);
