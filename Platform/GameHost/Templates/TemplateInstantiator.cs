using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace GameHost;

/// <summary>
/// Builds scene objects from read template objects, in two passes: first every object and component (inactive, so
/// no hook runs), then every field, so that a reference may point anywhere in the file. A build that fails leaves
/// nothing behind.
/// </summary>
internal sealed class TemplateInstantiator
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly string _path;
    private readonly Dictionary<string, SceneObject> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Component> _componentIds = new(StringComparer.Ordinal);
    private readonly List<(Component Component, JsonObject? Fields, string ObjectPath)> _pending = new();
    private readonly TemplateValueConverter _values;

    private TemplateInstantiator(string path, IAssetSource assets)
    {
        _path = path;
        _values = new TemplateValueConverter(path, assets, _objects, _componentIds);
    }

    /// <summary>Builds the roots under <paramref name="parent"/>, or at the top of <paramref name="scene"/>, and activates them.</summary>
    /// <exception cref="TemplateException">A type, field, value or reference does not fit; nothing of the build remains.</exception>
    public static List<SceneObject> Build(string path, IReadOnlyList<TemplateObject> rootNodes, IAssetSource assets, Host host, SceneObject? parent, Scene? scene)
        => new TemplateInstantiator(path, assets).Build(rootNodes, host, parent, scene);

    private List<SceneObject> Build(IReadOnlyList<TemplateObject> rootNodes, Host host, SceneObject? parent, Scene? scene)
    {
        var roots = new List<SceneObject>();
        try
        {
            foreach (var rootNode in rootNodes)
            {
                var root = new SceneObject(host, rootNode.Name, parent, scene);
                // Built inactive, so that no hook runs before every field and reference is in place.
                root.SetActive(false);
                roots.Add(root);
                CreateTree(rootNode, root, isRoot: true);
            }

            foreach (var pending in _pending)
            {
                AssignFields(pending.Component, pending.Fields, pending.ObjectPath);
            }
        }
        catch (Exception e)
        {
            // Nothing of a failed build ran a hook yet, so it can go at once.
            foreach (var root in roots)
            {
                host.DestroyImmediately(root);
            }

            if (e is TemplateException)
            {
                throw;
            }

            throw new TemplateException($"{_path}: {e.Message}", e);
        }

        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].SetActive(rootNodes[i].Active ?? true);
        }

        return roots;
    }

    private void CreateTree(TemplateObject node, SceneObject target, bool isRoot)
    {
        var objectPath = target.PathName;
        if (node.Id is { } id && !_objects.TryAdd(id, target))
        {
            throw new TemplateException($"{_path}: object '{objectPath}': the id '{id}' is used twice.");
        }

        if (!isRoot && node.Active is { } active)
        {
            target.SetActive(active);
        }

        if (node.Layer is { } layer)
        {
            target.Layer = layer;
        }

        if (node.Position is { } position)
        {
            target.LocalPosition = (Vector2)_values.Convert(position, typeof(Vector2), objectPath, "position")!;
        }

        if (node.Rect is { } rect)
        {
            var layout = target.Add<RectLayout>();
            layout.AnchorMin = ReadVector(rect.AnchorMin, "anchorMin", objectPath, layout.AnchorMin);
            layout.AnchorMax = ReadVector(rect.AnchorMax, "anchorMax", objectPath, layout.AnchorMax);
            layout.Pivot = ReadVector(rect.Pivot, "pivot", objectPath, layout.Pivot);
            layout.AnchoredPosition = ReadVector(rect.Position, "position", objectPath, layout.AnchoredPosition);
            layout.SizeDelta = ReadVector(rect.Size, "size", objectPath, layout.SizeDelta);
        }

        foreach (var componentNode in node.Components)
        {
            // Resolved only now: a component type may come from an assembly loaded after the file was read.
            var type = TypeResolver.Resolve(componentNode.TypeName);
            if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                throw new TemplateException($"{_path}: object '{objectPath}': unknown component type '{componentNode.TypeName}'.");
            }

            var component = type == typeof(RectLayout) && target.Get<RectLayout>() is { } existing ? existing : target.Add(type);
            if (componentNode.Id is { } componentId && !_componentIds.TryAdd(componentId, component))
            {
                throw new TemplateException($"{_path}: object '{objectPath}': the id '{componentId}' is used twice.");
            }

            _pending.Add((component, componentNode.Fields, objectPath));
        }

        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(target.Host, childNode.Name, target);
            CreateTree(childNode, child, isRoot: false);
        }
    }

    private Vector2 ReadVector(JsonNode? node, string key, string objectPath, Vector2 fallback)
        => node != null ? (Vector2)_values.Convert(node, typeof(Vector2), objectPath, "rect." + key)! : fallback;

    private void AssignFields(Component component, JsonObject? fields, string objectPath)
    {
        if (fields == null)
        {
            return;
        }

        var type = component.GetType();
        foreach (var (name, value) in fields)
        {
            var where = $"{type.FullName}.{name}";
            var field = FindField(type, name);
            if (field != null)
            {
                field.SetValue(component, _values.Convert(value, field.FieldType, objectPath, where));
                continue;
            }

            var property = FindProperty(type, name);
            if (property != null)
            {
                property.SetValue(component, _values.Convert(value, property.PropertyType, objectPath, where));
                continue;
            }

            throw new TemplateException($"{_path}: object '{objectPath}': {type.FullName} has no field '{name}'.");
        }
    }

    /// <summary>Resolves the nodes' component types and looks up the members their fields name; builds nothing.</summary>
    internal static void Prepare(IReadOnlyList<TemplateObject> nodes)
    {
        foreach (var node in nodes)
        {
            foreach (var component in node.Components)
            {
                if (TypeResolver.Resolve(component.TypeName) is not { } type || component.Fields == null)
                {
                    continue;
                }

                foreach (var (name, _) in component.Fields)
                {
                    if (FindField(type, name) == null)
                    {
                        _ = FindProperty(type, name);
                    }
                }
            }

            Prepare(node.Children);
        }
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, InstanceMembers);
            if (field != null && !field.IsInitOnly)
            {
                return field;
            }
        }

        return null;
    }

    private static PropertyInfo? FindProperty(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var property = t.GetProperty(name, InstanceMembers);
            if (property is { CanWrite: true } && property.GetIndexParameters().Length == 0)
            {
                return property;
            }
        }

        return null;
    }
}
