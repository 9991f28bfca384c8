using GameHost;
using Tovu.Client.Resource;
using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>Everything the game reads from the package, loaded once at start through the resource manager.</summary>
public sealed class GameContent
{
    /// <summary>Package path of the sprite atlas.</summary>
    public const string AtlasPath = "Art/Sprites";

    /// <summary>Package path of the score font.</summary>
    public const string ScoreFontPath = "Fonts/Score";

    /// <summary>Package path of the content version the build writes.</summary>
    public const string VersionPath = "Config/ContentVersion.txt";

    private GameContent(GameSettings settings, WaveConfigTable waves, EnemyConfigTable enemies, TextConfigTable texts)
    {
        Settings = settings;
        Waves = waves;
        Enemies = enemies;
        Texts = new GameTexts(texts);
    }

    /// <summary>Tuning and colours.</summary>
    public GameSettings Settings { get; }

    /// <summary>The waves, from CSV.</summary>
    public WaveConfigTable Waves { get; }

    /// <summary>The falling kinds, from the binary table.</summary>
    public EnemyConfigTable Enemies { get; }

    /// <summary>The texts.</summary>
    public GameTexts Texts { get; }

    /// <summary>The sprites.</summary>
    public SpriteAtlas? Atlas { get; private set; }

    /// <summary>The font of the score figures.</summary>
    public FontAsset? ScoreFont { get; private set; }

    /// <summary>Sound effects and music by name ("Coin", "Hit", "Wave", "GameOver", "Music").</summary>
    public Dictionary<string, AudioClip> Sounds { get; } = new(StringComparer.Ordinal);

    /// <summary>The content version this package was built as.</summary>
    public string Version { get; private set; } = "?";

    /// <summary>Loads it all; a missing table or settings asset throws, missing art or sound only leaves a gap.</summary>
    /// <exception cref="InvalidDataException">A table is missing or broken.</exception>
    public static async Task<GameContent> LoadAsync()
    {
        var resources = ResourceManager.Instance ?? throw new InvalidOperationException("ResourceManager is not created");
        var settings = GameSettings.Parse((await resources.LoadAssetAsync<TextAsset>(GameSettings.AssetPath))?.Text);
        var loader = new PackageConfigLoader();
        var waves = await LoadTable<WaveConfigTable>("Wave", loader, new CsvGameConfigParser());
        var enemies = await LoadTable<EnemyConfigTable>("Enemy", loader, new BinaryGameConfigParser());
        var texts = await LoadTable<TextConfigTable>("Text", loader, new CsvGameConfigParser());
        var content = new GameContent(settings, waves, enemies, texts)
        {
            Atlas = await resources.LoadAssetAsync<SpriteAtlas>(AtlasPath),
            ScoreFont = await resources.LoadAssetAsync<FontAsset>(ScoreFontPath),
            Version = (await resources.LoadAssetAsync<TextAsset>(VersionPath))?.Text.Trim() ?? "?",
        };
        foreach (var name in new[] { "Coin", "Hit", "Wave", "GameOver", "Music" })
        {
            if (await resources.LoadAssetAsync<AudioClip>("Audio/" + name) is { } clip)
            {
                content.Sounds[name] = clip;
            }
        }

        return content;
    }

    /// <summary>A sprite of the atlas, or null.</summary>
    public Sprite? Sprite(string name) => Atlas?.GetSprite(name);

    /// <summary>A sound by name, or null.</summary>
    public AudioClip? Sound(string name) => Sounds.GetValueOrDefault(name);

    private static async Task<T> LoadTable<T>(string name, IGameConfigLoader loader, IGameConfigParser parser)
        where T : IGameConfigTable, new()
    {
        var table = new T();
        return await table.LoadAsync(name, loader, parser) ? table : throw new InvalidDataException("Table " + name + " is missing from the package");
    }
}
