using System.Drawing;
using System.Text.Json;
using System.Text.Json.Nodes;
using JsonValues;

namespace GameHost;

/// <summary>A texture with named sprite rectangles, stored as "name.png" beside "name.atlas.json".</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites;

    /// <summary>Creates an atlas.</summary>
    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        _sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            _sprites[sprite.Name] = sprite;
        }
    }

    /// <summary>The atlas name.</summary>
    public string Name { get; }

    /// <summary>The shared texture.</summary>
    public Texture Texture { get; }

    /// <summary>Number of sprites.</summary>
    public int SpriteCount => _sprites.Count;

    /// <summary>Reads the sprite rectangles of an atlas: {"sprites": [{"name": "icon", "x": 0, "y": 0, "w": 32, "h": 32}, ...]}.</summary>
    /// <exception cref="InvalidDataException">The text is not such a list.</exception>
    public static SpriteAtlas Parse(string name, Texture texture, string json)
    {
        ArgumentNullException.ThrowIfNull(texture);
        try
        {
            var root = JsonValueReader.Parse(json ?? string.Empty) as JsonObject ?? throw new JsonException("the file is empty");
            var sprites = new List<Sprite>();
            foreach (var entry in root["sprites"]?.AsArray() ?? throw new JsonException("\"sprites\" is missing"))
            {
                var sprite = entry?.AsObject() ?? throw new JsonException("a sprite is null");
                sprites.Add(new Sprite(
                    (string?)sprite["name"] ?? throw new JsonException("a sprite has no \"name\""),
                    texture,
                    new RectangleF(Number(sprite, "x"), Number(sprite, "y"), Number(sprite, "w"), Number(sprite, "h"))));
            }

            return new SpriteAtlas(name, texture, sprites);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("bad sprite atlas: " + e.Message, e);
        }
    }

    /// <summary>The sprite named <paramref name="spriteName"/>, or null.</summary>
    public Sprite? GetSprite(string spriteName) => _sprites.GetValueOrDefault(spriteName);

    private static float Number(JsonObject sprite, string key)
        => sprite[key] is JsonValue value ? value.GetValue<float>() : throw new JsonException($"a sprite has no \"{key}\"");
}
