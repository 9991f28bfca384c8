/*
 * Recursively converts one JSON value of a template into an object assignable to a given .NET
 * type. Convert is the entry: it runs ConvertValue and turns the usual conversion exceptions into
 * a TemplateException naming file, object and field. ConvertValue settles null, then "ref" and
 * "asset" objects, then arrays and lists, whose elements pass through it again, and leaves the
 * rest to ConvertPlain. References are looked up in the two id dictionaries given to the
 * constructor, so the id must be in one of them when the value is converted.
 */
using System.Collections;
using System.Drawing;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameHost;

/// <summary>
/// Turns the JSON value of a template field into the field's type: {"ref": id} an object or component of the same
/// file, {"asset": path} (with "sprite" for one sprite of an atlas) a loaded asset, [x, y] a vector, [x, y, w, h] a
/// rectangle, [r, g, b(, a)] or "#rrggbb(aa)" a colour, an enum by name or number, arrays and lists element by
/// element, anything else through the JSON serializer (fields included).
/// </summary>
internal sealed class TemplateValueConverter
{
    /// <summary>
    /// By default the serializer skips public fields, so types that keep their data in fields would
    /// come back with defaults.
    /// </summary>
    private static readonly JsonSerializerOptions _serializerOptions = new() { IncludeFields = true };

    private readonly string _path;
    private readonly IAssetSource _assets;
    /// <summary>
    /// Held by reference, not copied: ids the caller adds to the same dictionary later can be
    /// resolved by later calls.
    /// </summary>
    private readonly IReadOnlyDictionary<string, SceneObject> _objects;
    private readonly IReadOnlyDictionary<string, Component> _components;

    /// <summary>A converter for one instantiation; references resolve against the ids it has met so far.</summary>
    public TemplateValueConverter(string path, IAssetSource assets, IReadOnlyDictionary<string, SceneObject> objects, IReadOnlyDictionary<string, Component> components)
    {
        _path = path;
        _assets = assets;
        _objects = objects;
        _components = components;
    }

    /// <summary>The value of <paramref name="node"/> as a <paramref name="type"/>; <paramref name="where"/> names the field in messages.</summary>
    /// <exception cref="TemplateException">The value does not fit the type, or what it refers to is missing.</exception>
    public object? Convert(JsonNode? node, Type type, string objectPath, string where)
    {
        try
        {
            return ConvertValue(node, type, objectPath, where);
        }
        catch (TemplateException)
        {
            // Already names the file, object and exact place, so it passes on unwrapped whatever
            // its base type is.
            throw;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException or OverflowException or ArgumentException or NotSupportedException)
        {
            // The field named here is the outermost one: an unparsable third element of "Points"
            // is reported for "Points", while a forbidden null there is reported for "Points[2]"
            // by ConvertValue itself.
            throw new TemplateException($"{_path}: object '{objectPath}': bad value for {where}: {e.Message}", e);
        }
    }

    private object? ConvertValue(JsonNode? node, Type type, string objectPath, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (node == null)
        {
            // JSON null arrives as a C# null. Reference types and nullable value types accept it;
            // a plain int or Vector2, also as an array element, does not.
            if (type.IsValueType && underlying == null)
            {
                throw new TemplateException($"{_path}: object '{objectPath}': {where} cannot be null.");
            }

            return null;
        }

        // A boxed int? is the same as a boxed int, so converting to the underlying type is enough.
        type = underlying ?? type;
        // Tested before the target type is looked at, so an object with a "ref" value is a
        // reference for arrays and lists too. If both keys hold values, "ref" wins over "asset".
        if (node is JsonObject reference && reference["ref"] is JsonValue refValue)
        {
            return ResolveReference((string)refValue!, type, objectPath, where);
        }

        if (node is JsonObject asset && asset["asset"] is JsonValue assetValue)
        {
            return LoadAsset(asset, (string)assetValue!, type, objectPath, where);
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = node.AsArray();
            var result = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                result.SetValue(ConvertValue(items[i], elementType, objectPath, $"{where}[{i}]"), i);
            }

            return result;
        }

        // Matches exactly List<T>; interfaces and other collections go to the serializer through
        // ConvertPlain.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            var items = node.AsArray();
            for (var i = 0; i < items.Count; i++)
            {
                list.Add(ConvertValue(items[i], elementType, objectPath, $"{where}[{i}]"));
            }

            return list;
        }

        return ConvertPlain(node, type);
    }

    /// <summary>
    /// Takes non-null values with any nullable wrapper removed. What reaches the serializer at the
    /// end is converted whole, so "ref" and "asset" objects nested inside it are not resolved.
    /// </summary>
    private static object? ConvertPlain(JsonNode node, Type type)
    {
        if (type == typeof(string))
        {
            return node.GetValue<string>();
        }

        if (type == typeof(bool))
        {
            return node.GetValue<bool>();
        }

        if (type.IsEnum)
        {
            // Names are case-sensitive: for EEase, "InQuad" and 2 both give InQuad, while "inquad"
            // throws and is reported by Convert.
            return node is JsonValue ev && ev.TryGetValue<string>(out var enumName)
                ? Enum.Parse(type, enumName, ignoreCase: false)
                : Enum.ToObject(type, node.GetValue<long>());
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            // Goes through double, then rounds to the nearest integer with halves to even: 2.5
            // becomes 2 for an int field. 300 for a byte field overflows and is reported as a bad
            // value.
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
            return node is JsonArray channels ? Colour(channels) : ColorRgba.Parse(node.GetValue<string>());
        }

        return node.Deserialize(type, _serializerOptions);
    }

    private static ColorRgba Colour(JsonArray channels)
        => channels.Count is 3 or 4
            ? new ColorRgba((byte)(int)channels[0]!, (byte)(int)channels[1]!, (byte)(int)channels[2]!, channels.Count == 4 ? (byte)(int)channels[3]! : (byte)255)
            : throw new FormatException("expected [r, g, b] or [r, g, b, a]");

    /// <summary>
    /// Component ids are tried before object ids. The result depends on the field's type, so a
    /// SceneObject field may name a component and a component field may name an object.
    /// </summary>
    private object ResolveReference(string id, Type type, string objectPath, string where)
    {
        if (_components.TryGetValue(id, out var component))
        {
            // Base types match too: a Graphic field accepts the id of an Image.
            if (type.IsInstanceOfType(component))
            {
                return component;
            }

            if (type == typeof(SceneObject))
            {
                return component.Object;
            }
        }
        else if (_objects.TryGetValue(id, out var sceneObject))
        {
            if (type == typeof(SceneObject))
            {
                return sceneObject;
            }

            if (sceneObject.Get(type) is { } match)
            {
                return match;
            }

            throw new TemplateException($"{_path}: object '{objectPath}': {where} refers to '{id}', which has no {type.Name}.");
        }

        // The object branch above always returns or throws, so a null component here means neither
        // dictionary knows the id.
        if (component == null)
        {
            throw new TemplateException($"{_path}: object '{objectPath}': {where} refers to an unknown id '{id}'.");
        }

        throw new TemplateException($"{_path}: object '{objectPath}': {where} refers to '{id}', which is not a {type.Name}.");
    }

    private object LoadAsset(JsonObject asset, string path, Type type, string objectPath, string where)
    {
        // With "sprite", the path names the atlas rather than the sprite. Without it, or for
        // another field type, the path is loaded directly as the field's type.
        if (type == typeof(Sprite) && asset["sprite"] is JsonValue spriteName)
        {
            var atlas = _assets.Load(typeof(SpriteAtlas), path) as SpriteAtlas ?? throw new TemplateException($"{_path}: object '{objectPath}': {where}: sprite atlas '{path}' not found.");
            return atlas.GetSprite((string)spriteName!) ?? throw new TemplateException($"{_path}: object '{objectPath}': {where}: atlas '{path}' has no sprite '{spriteName}'.");
        }

        return _assets.Load(type, path) ?? throw new TemplateException($"{_path}: object '{objectPath}': {where}: {type.Name} '{path}' not found.");
    }
}
