/*
 * Turns JSON text into live scene objects in two stages. Parse checks the shape of the tree once
 * and keeps the JSON; each instantiation then runs Build on it. Build first creates the objects
 * and components of all roots through CreateTree, noting ids and pending fields in a BuildContext,
 * and then converts and assigns the fields, so a reference may point forwards or into another
 * root. The roots stay inactive until that is finished and are switched on last. Failures in the
 * file's content surface as TemplateException with the file's path in the message.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using JsonValues;

namespace GameHost;

/// <summary>
/// A tree of scene objects read from JSON, instantiated into a scene. A template file ("path.template.json") holds one
/// object; a scene file ("path.scene.json") holds {"objects": [ ... ]}. An object:
/// <code>
/// { "name": "Panel", "id": "panel", "active": true, "layer": 0, "position": [0, 0],
///   "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "position": [0, 0], "size": [0, 0] },
///   "components": [ { "type": "Full.Type.Name", "id": "bar", "fields": { "_fill": 0.5, "_target": { "ref": "panel" },
///                     "_logo": { "asset": "UI/Logo" }, "_icon": { "asset": "UI/Atlas", "sprite": "icon" } } } ],
///   "children": [ ... ] }
/// </code>
/// Fields may be private; "ref" names an object or component id of the same file (for a component-typed field an
/// object id means that object's component of the field's type); "asset" loads a built-in resource of the field's type.
/// Component types resolve across all loaded assemblies when the template is instantiated.
/// </summary>
public sealed class Template
{
    /// <summary>The file extension of template files.</summary>
    public const string FileExtension = ".template.json";

    /// <summary>
    /// DeclaredOnly limits a lookup to one class, which is why FindField and FindProperty climb the
    /// base types themselves. Without the Static flag, static fields and constants cannot be set
    /// from a file.
    /// </summary>
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The parsed nodes are shared by all instantiations and are only read. Values are converted
    /// anew for each build, so two instances do not share the arrays or lists made from them.
    /// </summary>
    private readonly IReadOnlyList<JsonObject> _roots;
    private readonly IAssetSource _assets;

    private Template(string path, IReadOnlyList<JsonObject> roots, IAssetSource assets)
    {
        Path = path;
        _roots = roots;
        _assets = assets;
    }

    /// <summary>The resource path of the file.</summary>
    public string Path { get; }

    /// <summary>True for a scene file (several roots), false for a template (one root).</summary>
    public bool IsScene { get; private init; }

    /// <summary>The name of the (first) root object.</summary>
    public string Name => _roots.Count > 0 ? (string?)_roots[0]["name"] ?? "Object" : "Object";

    /// <summary>Reads a template (or, with <paramref name="isScene"/>, a scene) from JSON text; asset references load from <paramref name="assets"/>.</summary>
    /// <param name="path">The file's resource path, used in messages.</param>
    /// <param name="json">The file's text.</param>
    /// <param name="assets">Where "asset" references are loaded from.</param>
    /// <param name="isScene">Read a scene file ({"objects": [...]}) instead of one object.</param>
    public static Template Parse(string path, string json, IAssetSource assets, bool isScene = false)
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

        var roots = new List<JsonObject>();
        if (isScene)
        {
            // A root that is null or not an object, a missing key and a value that is not an array
            // all become null here and end in the same message.
            var objects = (root as JsonObject)?["objects"] as JsonArray ?? throw new TemplateException($"{path}: a scene file needs an \"objects\" array.");
            foreach (var item in objects)
            {
                roots.Add(item as JsonObject ?? throw new TemplateException($"{path}: every entry of \"objects\" must be an object."));
            }
        }
        else
        {
            roots.Add(root as JsonObject ?? throw new TemplateException($"{path}: a template file must hold one JSON object."));
        }

        // CreateTree and Build cast names, component entries and children without checking them,
        // so this must pass for the whole tree before a Template exists.
        foreach (var item in roots)
        {
            Validate(path, item, string.Empty);
        }

        ArgumentNullException.ThrowIfNull(assets);
        return new Template(path, roots, assets) { IsScene = isScene };
    }

    /// <summary>Instantiates the template into the host's active scene, or under <paramref name="parent"/>; returns the (first) root.</summary>
    public SceneObject Instantiate(Host host, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        // A scene is chosen only for a root build; under a parent, the new objects take the
        // parent's scene in their constructor.
        var built = Build(host, parent, parent == null ? host.Scenes.ActiveScene : null);
        return built[0];
    }

    /// <summary>Instantiates the template into the current thread's host.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => Instantiate(parent?.Host ?? Host.RequireCurrent(), parent);

    /// <summary>
    /// Names the scene explicitly, so the objects land in it even when another scene is the active
    /// one.
    /// </summary>
    internal void InstantiateScene(Host host, Scene scene) => Build(host, null, scene);

    /// <summary>
    /// Recurses through the children and carries the path for messages: a child "Title" of "Panel"
    /// is reported as "Panel/Title", and a nameless child as "Panel/?". It checks shapes only; type
    /// names, ids and field values are checked during a build.
    /// </summary>
    private static void Validate(string path, JsonObject node, string parentPath)
    {
        var name = node["name"] is JsonValue v && v.TryGetValue<string>(out var n) ? n : null;
        var objectPath = parentPath.Length == 0 ? name ?? "?" : parentPath + "/" + (name ?? "?");
        if (name == null)
        {
            throw new TemplateException($"{path}: object '{objectPath}' has no \"name\".");
        }

        // A JSON null reads as a C# null, so "components": null passes as if the key were absent.
        // The same holds for "fields" and "children".
        if (node["components"] is JsonNode components)
        {
            if (components is not JsonArray list)
            {
                throw new TemplateException($"{path}: object '{objectPath}': \"components\" must be an array.");
            }

            foreach (var component in list)
            {
                if (component is not JsonObject c || c["type"] is not JsonValue type || !type.TryGetValue<string>(out _))
                {
                    throw new TemplateException($"{path}: object '{objectPath}': every component needs a \"type\".");
                }

                if (c["fields"] is JsonNode fields && fields is not JsonObject)
                {
                    throw new TemplateException($"{path}: object '{objectPath}': \"fields\" must be an object.");
                }
            }
        }

        if (node["children"] is JsonNode children)
        {
            if (children is not JsonArray list)
            {
                throw new TemplateException($"{path}: object '{objectPath}': \"children\" must be an array.");
            }

            foreach (var child in list)
            {
                Validate(path, child as JsonObject ?? throw new TemplateException($"{path}: object '{objectPath}': every child must be an object."), objectPath);
            }
        }
    }

    private List<SceneObject> Build(Host host, SceneObject? parent, Scene? scene)
    {
        // One context serves all roots of this build, so ids must be unique across a whole scene
        // file. A new one per build makes references point at this build's objects and not at
        // those of an earlier instance.
        var context = new BuildContext();
        var roots = new List<SceneObject>();
        try
        {
            foreach (var rootNode in _roots)
            {
                var root = new SceneObject(host, (string)rootNode["name"]!, parent, scene);
                // Built inactive, so that no hook runs before every field and reference is in place.
                root.SetActive(false);
                // Listed before its subtree is created, so that the catch block can also remove a
                // half-built root.
                roots.Add(root);
                CreateTree(context, rootNode, root, isRoot: true);
            }

            // Runs after the trees of all roots exist; assigning fields while creating them would
            // make references to later objects fail as unknown ids.
            foreach (var pending in context.Components)
            {
                AssignFields(context, pending);
            }
        }
        catch (Exception e)
        {
            // Nothing of a failed build ran a hook yet, so it can go at once.
            foreach (var root in roots)
            {
                host.DestroyImmediately(root);
            }

            // A TemplateException already carries the path and passes unchanged; anything else is
            // wrapped, with the cause kept as the inner exception.
            if (e is TemplateException)
            {
                throw;
            }

            throw new TemplateException($"{Path}: {e.Message}", e);
        }

        for (var i = 0; i < roots.Count; i++)
        {
            // Anything but a readable false switches the root on: a missing "active" or one of
            // another type counts as true. Roots go in file order, so hooks of the first root run
            // while later roots are still inactive, though their fields are already set.
            roots[i].SetActive(_roots[i]["active"] is not JsonValue a || !a.TryGetValue<bool>(out var active) || active);
        }

        return roots;
    }

    /// <summary>
    /// Fills an object that the caller has already created and placed, then its children, depth
    /// first. The target must be inactive in the hierarchy, because adding a component to an active
    /// object activates it at once, before its fields are set.
    /// </summary>
    private void CreateTree(BuildContext context, JsonObject node, SceneObject target, bool isRoot)
    {
        var objectPath = target.PathName;
        if (node["id"] is JsonValue idValue && idValue.TryGetValue<string>(out var id))
        {
            if (!context.Objects.TryAdd(id, target))
            {
                throw new TemplateException($"{Path}: object '{objectPath}': the id '{id}' is used twice.");
            }
        }

        // A root's flag is left to Build, since switching it on here would run hooks too early.
        // For a child, this changes just its own flag; no hook runs, because the root above it is
        // inactive.
        if (!isRoot && node["active"] is JsonValue activeValue && activeValue.TryGetValue<bool>(out var active))
        {
            target.SetActive(active);
        }

        // A layer that cannot be read as an int is skipped and the default stays, whereas a
        // malformed "position" below is an error.
        if (node["layer"] is JsonValue layer && layer.TryGetValue<int>(out var layerNumber))
        {
            target.Layer = layerNumber;
        }

        if (node["position"] is JsonNode position)
        {
            target.LocalPosition = (Vector2)Convert(context, position, typeof(Vector2), objectPath, "position")!;
        }

        if (node["rect"] is JsonObject rect)
        {
            var layout = target.Add<RectLayout>();
            // The layout's current value is the fallback, so a key left out of "rect" keeps the
            // component's own default.
            layout.AnchorMin = ReadVector(context, rect, "anchorMin", objectPath, layout.AnchorMin);
            layout.AnchorMax = ReadVector(context, rect, "anchorMax", objectPath, layout.AnchorMax);
            layout.Pivot = ReadVector(context, rect, "pivot", objectPath, layout.Pivot);
            layout.AnchoredPosition = ReadVector(context, rect, "position", objectPath, layout.AnchoredPosition);
            layout.SizeDelta = ReadVector(context, rect, "size", objectPath, layout.SizeDelta);
        }

        if (node["components"] is JsonArray components)
        {
            foreach (var item in components)
            {
                var componentNode = (JsonObject)item!;
                var typeName = (string)componentNode["type"]!;
                var type = TypeResolver.Resolve(typeName);
                // A name that resolves to nothing, to a type that is not a component or to an
                // abstract one gets the same message.
                if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                {
                    throw new TemplateException($"{Path}: object '{objectPath}': unknown component type '{typeName}'.");
                }

                // When "rect" has already added a RectLayout, an entry of that type reuses it
                // instead of adding a second one. Such an entry can give the layout an id, and its
                // fields win over "rect" because they are assigned later.
                var component = type == typeof(RectLayout) && target.Get<RectLayout>() is { } existing ? existing : target.Add(type);
                // Component ids have their own table, so an object and a component may share an
                // id; ResolveReference then looks at the component first.
                if (componentNode["id"] is JsonValue cid && cid.TryGetValue<string>(out var componentId) && !context.ComponentIds.TryAdd(componentId, component))
                {
                    throw new TemplateException($"{Path}: object '{objectPath}': the id '{componentId}' is used twice.");
                }

                context.Components.Add((component, componentNode["fields"] as JsonObject, objectPath));
            }
        }

        if (node["children"] is JsonArray children)
        {
            foreach (var item in children)
            {
                var childNode = (JsonObject)item!;
                // The constructor appends to the target's children, so file order becomes sibling
                // order, and the child takes over the inactive state of its parent.
                var child = new SceneObject(target.Host, (string)childNode["name"]!, target);
                CreateTree(context, childNode, child, isRoot: false);
            }
        }
    }

    /// <summary>
    /// A missing key and a JSON null both give the fallback. Errors name the value as, for example,
    /// "rect.size".
    /// </summary>
    private Vector2 ReadVector(BuildContext context, JsonObject rect, string key, string objectPath, Vector2 fallback)
        => rect[key] is JsonNode node ? (Vector2)Convert(context, node, typeof(Vector2), objectPath, "rect." + key)! : fallback;

    private void AssignFields(BuildContext context, (Component Component, JsonObject? Fields, string ObjectPath) pending)
    {
        if (pending.Fields == null)
        {
            return;
        }

        var type = pending.Component.GetType();
        // Values are assigned in file order, and a field is tried before a property of the same
        // name. A property's setter runs its code here, while the object is inactive and later
        // entries are still unset.
        foreach (var (name, value) in pending.Fields)
        {
            var where = $"{type.FullName}.{name}";
            var field = FindField(type, name);
            if (field != null)
            {
                field.SetValue(pending.Component, Convert(context, value, field.FieldType, pending.ObjectPath, where));
                continue;
            }

            var property = FindProperty(type, name);
            if (property != null)
            {
                property.SetValue(pending.Component, Convert(context, value, property.PropertyType, pending.ObjectPath, where));
                continue;
            }

            throw new TemplateException($"{Path}: object '{pending.ObjectPath}': {type.FullName} has no field '{name}'.");
        }
    }

    /// <summary>
    /// Climbs from the most derived class, because reflection does not return private fields of a
    /// base class when asked on the derived type. A readonly field is passed over and the search
    /// goes on in the base types.
    /// </summary>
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
            // A private setter is enough. Indexers are left out because they would need an index
            // argument.
            if (property is { CanWrite: true } && property.GetIndexParameters().Length == 0)
            {
                return property;
            }
        }

        return null;
    }

    /// <summary>
    /// Entry point for one named value; nested elements go straight to ConvertValue, so a failure
    /// is wrapped once. For example, "position": [1] ends as "bad value for position: expected [x,
    /// y]", with the file and object in front.
    /// </summary>
    private object? Convert(BuildContext context, JsonNode? node, Type type, string objectPath, string where)
    {
        try
        {
            return ConvertValue(context, node, type, objectPath, where);
        }
        catch (TemplateException)
        {
            throw;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException or OverflowException or ArgumentException or NotSupportedException)
        {
            throw new TemplateException($"{Path}: object '{objectPath}': bad value for {where}: {e.Message}", e);
        }
    }

    private object? ConvertValue(BuildContext context, JsonNode? node, Type type, string objectPath, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // Null suits reference types and nullable value types; a plain int or Vector2 rejects it.
        if (node == null)
        {
            if (type.IsValueType && underlying == null)
            {
                throw new TemplateException($"{Path}: object '{objectPath}': {where} cannot be null.");
            }

            return null;
        }

        // An int? is handled as int from here on, since reflection accepts a boxed int for a
        // nullable target.
        type = underlying ?? type;
        // Tested before the target type, so references and assets also work as elements of arrays
        // and lists. An object with a plain value under "ref" or "asset" is therefore never
        // deserialized as data.
        if (node is JsonObject reference && reference["ref"] is JsonValue refValue)
        {
            return ResolveReference(context, (string)refValue!, type, objectPath, where);
        }

        if (node is JsonObject asset && asset["asset"] is JsonValue assetValue)
        {
            return LoadAsset(asset, (string)assetValue!, type, objectPath, where);
        }

        if (type == typeof(string))
        {
            return node.GetValue<string>();
        }

        // Must come before the primitive test below, because bool is a primitive too and would be
        // read as a number.
        if (type == typeof(bool))
        {
            return node.GetValue<bool>();
        }

        if (type.IsEnum)
        {
            // Names must match in case. Numbers are not checked against the defined members, so an
            // undefined value is accepted.
            return node is JsonValue ev && ev.TryGetValue<string>(out var enumName)
                ? Enum.Parse(type, enumName, ignoreCase: false)
                : Enum.ToObject(type, node.GetValue<long>());
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            // Conversion to an integer type rounds to the nearest, with halves going to the even
            // number: 2.5 gives 2 and 3.5 gives 4. A value out of range, such as 300 for a byte,
            // throws an OverflowException that Convert reports.
            return System.Convert.ChangeType(node.GetValue<double>(), type, CultureInfo.InvariantCulture);
        }

        if (type == typeof(Vector2))
        {
            var array = node.AsArray();
            return array.Count == 2 ? new Vector2((float)array[0]!, (float)array[1]!) : throw new FormatException("expected [x, y]");
        }

        if (type == typeof(RectangleF))
        {
            var array = node.AsArray();
            return array.Count == 4 ? new RectangleF((float)array[0]!, (float)array[1]!, (float)array[2]!, (float)array[3]!) : throw new FormatException("expected [x, y, width, height]");
        }

        if (type == typeof(ColorRgba))
        {
            if (node is JsonArray channels)
            {
                // Three channels get 255 as the fourth, so [255, 0, 0] equals [255, 0, 0, 255].
                return channels.Count is 3 or 4
                    ? new ColorRgba((byte)(int)channels[0]!, (byte)(int)channels[1]!, (byte)(int)channels[2]!, channels.Count == 4 ? (byte)(int)channels[3]! : (byte)255)
                    : throw new FormatException("expected [r, g, b] or [r, g, b, a]");
            }

            return ColorRgba.Parse(node.GetValue<string>());
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = node.AsArray();
            var result = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                // The index is added to the name used in messages, so an unknown id in the second
                // element is reported at "[1]".
                result.SetValue(ConvertValue(context, items[i], elementType, objectPath, $"{where}[{i}]"), i);
            }

            return result;
        }

        // Matches List<T> itself; a field declared as an interface such as IList<T> goes to the
        // serializer below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            var items = node.AsArray();
            for (var i = 0; i < items.Count; i++)
            {
                list.Add(ConvertValue(context, items[i], elementType, objectPath, $"{where}[{i}]"));
            }

            return list;
        }

        // Public fields are included because the serializer ignores them by default. Values inside
        // such an object do not pass through ConvertValue, so "ref" and "asset" are not resolved
        // there.
        return node.Deserialize(type, new JsonSerializerOptions { IncludeFields = true });
    }

    /// <summary>
    /// A component id yields the component, or its object when the target type is SceneObject. An
    /// object id yields the object, or its first component of the target type. If both tables hold
    /// the id, the component decides, and a mismatch fails without trying the object.
    /// </summary>
    private object ResolveReference(BuildContext context, string id, Type type, string objectPath, string where)
    {
        if (context.ComponentIds.TryGetValue(id, out var component))
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }

            if (type == typeof(SceneObject))
            {
                return component.Object;
            }
        }
        else if (context.Objects.TryGetValue(id, out var sceneObject))
        {
            if (type == typeof(SceneObject))
            {
                return sceneObject;
            }

            if (sceneObject.Get(type) is { } match)
            {
                return match;
            }

            throw new TemplateException($"{Path}: object '{objectPath}': {where} refers to '{id}', which has no {type.Name}.");
        }

        // An object id has returned or thrown by now, so a null component means that neither table
        // knows the id; otherwise the component has the wrong type.
        if (component == null)
        {
            throw new TemplateException($"{Path}: object '{objectPath}': {where} refers to an unknown id '{id}'.");
        }

        throw new TemplateException($"{Path}: object '{objectPath}': {where} refers to '{id}', which is not a {type.Name}.");
    }

    private object LoadAsset(JsonObject asset, string path, Type type, string objectPath, string where)
    {
        // With a "sprite" key the path names an atlas and the sprite is picked from it by name;
        // without the key, the path is loaded as a Sprite directly. For other target types the key
        // is ignored.
        if (type == typeof(Sprite) && asset["sprite"] is JsonValue spriteName)
        {
            var atlas = _assets.Load(typeof(SpriteAtlas), path) as SpriteAtlas ?? throw new TemplateException($"{Path}: object '{objectPath}': {where}: sprite atlas '{path}' not found.");
            return atlas.GetSprite((string)spriteName!) ?? throw new TemplateException($"{Path}: object '{objectPath}': {where}: atlas '{path}' has no sprite '{spriteName}'.");
        }

        return _assets.Load(type, path) ?? throw new TemplateException($"{Path}: object '{objectPath}': {where}: {type.Name} '{path}' not found.");
    }

    private sealed class BuildContext
    {
        /// <summary>
        /// Ids are compared ordinally, so "panel" and "Panel" are two different ids.
        /// </summary>
        public Dictionary<string, SceneObject> Objects { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, Component> ComponentIds { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Components in creation order, with their unconverted fields (null when there are none)
        /// and the object path for messages; Build works through the list once the trees stand.
        /// </summary>
        public List<(Component Component, JsonObject? Fields, string ObjectPath)> Components { get; } = new();
    }
}
