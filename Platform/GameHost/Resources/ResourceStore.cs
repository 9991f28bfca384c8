using System.Text.Json;
using JsonValues;

namespace GameHost;

/// <summary>
/// The built-in resources: folders shipped with the application, searched in order. An asset is named by its path
/// under a folder without extension ("UI/Logo"); the asked type decides the file: <see cref="TextAsset"/> .bytes,
/// .txt, .json, .csv; <see cref="Texture"/> and <see cref="Sprite"/> .png; <see cref="SpriteAtlas"/> .png with
/// .atlas.json; <see cref="FontAsset"/> .ttf, .otf or .font.json; <see cref="AudioClip"/> .wav, .ogg; <see cref="Template"/> .template.json.
/// A missing resource is null; a broken one throws with the file's name.
/// </summary>
public sealed class ResourceStore : IAssetSource
{
    private static readonly string[] TextExtensions = { ".bytes", ".txt", ".json", ".csv" };
    private static readonly string[] FontExtensions = { ".ttf", ".otf" };
    private static readonly string[] AudioExtensions = { ".wav", ".ogg" };

    private readonly IReadOnlyList<string> _roots;
    private readonly Dictionary<(Type, string), object> _cache = new();
    private readonly Dictionary<(Type, string), Task<object?>> _prefetched = new();

    internal ResourceStore(IEnumerable<string> roots)
    {
        _roots = roots.Select(Path.GetFullPath).ToList();
    }

    /// <summary>The resource folders, in search order.</summary>
    public IReadOnlyList<string> Roots => _roots;

    /// <summary>Loads the asset at <paramref name="path"/> as <typeparamref name="T"/>; null when absent.</summary>
    public T? Load<T>(string path)
        where T : class
        => (T?)Load(typeof(T), path);

    /// <summary>Loads the asset at <paramref name="path"/> as <paramref name="type"/>; null when absent.</summary>
    public object? Load(Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(type);
        var key = NormalizePath(path);
        if (key == null)
        {
            return null;
        }

        if (_cache.TryGetValue((type, key), out var cached))
        {
            return cached;
        }

        // A read still running, or one that failed, is done again here: the main thread never waits, and a fault
        // surfaces where it always did.
        object? asset;
        if (_prefetched.Remove((type, key), out var read) && read.IsCompletedSuccessfully)
        {
            asset = read.Result;
        }
        else
        {
            asset = LoadUncached(type, key);
        }

        if (asset != null)
        {
            _cache[(type, key)] = asset;
        }

        return asset;
    }

    /// <summary>True when an asset of any kind exists at <paramref name="path"/>.</summary>
    public bool Exists(string path)
    {
        var key = NormalizePath(path);
        if (key == null)
        {
            return false;
        }

        foreach (var root in _roots)
        {
            var full = Path.Combine(root, key);
            var directory = Path.GetDirectoryName(full)!;
            var name = Path.GetFileName(full);
            if (Directory.Exists(directory) && Directory.EnumerateFiles(directory, name + ".*").Any())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Starts reading the asset at <paramref name="path"/> on the thread pool, so that the first <see cref="Load"/> of
    /// it finds the files read (for example a font the first frame needs, read while the scene is set up). Only the
    /// kinds read from their own files can be read ahead: <see cref="TextAsset"/>, <see cref="Texture"/>,
    /// <see cref="FontAsset"/> and <see cref="AudioClip"/>; a read ahead that nobody loads is kept until <see cref="UnloadUnused"/>.
    /// </summary>
    /// <returns>A task that completes when the read has ended, whatever its outcome (a fault surfaces at the load).</returns>
    /// <exception cref="ArgumentException"><paramref name="type"/> is another kind.</exception>
    public Task Prefetch(Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type != typeof(TextAsset) && type != typeof(Texture) && type != typeof(FontAsset) && type != typeof(AudioClip))
        {
            throw new ArgumentException($"{type.Name} assets cannot be read ahead.", nameof(type));
        }

        var key = NormalizePath(path);
        if (key == null || _cache.ContainsKey((type, key)))
        {
            return Task.CompletedTask;
        }

        if (!_prefetched.TryGetValue((type, key), out var read))
        {
            read = Task.Run(() => LoadUncached(type, key));
            _prefetched[(type, key)] = read;
        }

        return read.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Forgets cached assets (and assets read ahead); assets still referenced stay usable.</summary>
    public void UnloadUnused()
    {
        _cache.Clear();
        _prefetched.Clear();
    }

    /// <summary>The full path of the first file at <paramref name="path"/> + <paramref name="extension"/>, or null.</summary>
    public string? FindFile(string path, string extension)
    {
        var key = NormalizePath(path);
        return key == null ? null : FindFileNormalized(key + extension);
    }

    internal string? FindFileNormalized(string relative)
    {
        foreach (var root in _roots)
        {
            var full = Path.GetFullPath(Path.Combine(root, relative));
            if (File.Exists(full))
            {
                return full;
            }
        }

        return null;
    }

    /// <summary>
    /// Resource paths come from data files and servers, so they are kept inside the resource folders:
    /// rooted paths and ".." segments are refused (null).
    /// </summary>
    private static string? NormalizePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (path.StartsWith('/') || Path.IsPathRooted(path) || parts.Any(p => p == ".." || p == "."))
        {
            return null;
        }

        return string.Join(Path.DirectorySeparatorChar, parts);
    }

    private object? LoadUncached(Type type, string key)
    {
        var name = Path.GetFileName(key);
        if (type == typeof(TextAsset))
        {
            foreach (var extension in TextExtensions)
            {
                var file = FindFileNormalized(key + extension);
                if (file != null)
                {
                    return new TextAsset(name, File.ReadAllBytes(file));
                }
            }

            return null;
        }

        if (type == typeof(Texture))
        {
            var file = FindFileNormalized(key + ".png");
            return file == null ? null : ReadTexture(name, file);
        }

        if (type == typeof(Sprite))
        {
            var texture = Load<Texture>(key);
            return texture == null ? null : Sprite.FromTexture(texture);
        }

        if (type == typeof(SpriteAtlas))
        {
            return LoadAtlas(name, key);
        }

        if (type == typeof(FontAsset))
        {
            return LoadFont(name, key);
        }

        if (type == typeof(AudioClip))
        {
            foreach (var extension in AudioExtensions)
            {
                var file = FindFileNormalized(key + extension);
                if (file != null)
                {
                    return ReadAudio(name, file);
                }
            }

            return null;
        }

        if (type == typeof(Template))
        {
            var file = FindFileNormalized(key + Template.FileExtension);
            return file == null ? null : Template.Parse(key.Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllText(file), this);
        }

        return null;
    }

    private static Texture ReadTexture(string name, string file)
    {
        try
        {
            return new Texture(name, File.ReadAllBytes(file));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }

    private static AudioClip ReadAudio(string name, string file)
    {
        try
        {
            return new AudioClip(name, File.ReadAllBytes(file));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }

    private SpriteAtlas? LoadAtlas(string name, string key)
    {
        var rectsFile = FindFileNormalized(key + ".atlas.json");
        var texture = Load<Texture>(key);
        if (rectsFile == null || texture == null)
        {
            return null;
        }

        try
        {
            return SpriteAtlas.Parse(name, texture, File.ReadAllText(rectsFile));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{rectsFile}: {e.Message}", e);
        }
    }

    private FontAsset? LoadFont(string name, string key)
    {
        foreach (var extension in FontExtensions)
        {
            var file = FindFileNormalized(key + extension);
            if (file != null)
            {
                return new FontAsset(name, new[] { File.ReadAllBytes(file) });
            }
        }

        var listFile = FindFileNormalized(key + ".font.json");
        if (listFile == null)
        {
            return null;
        }

        try
        {
            var faces = new List<byte[]>();
            var directory = Path.GetDirectoryName(key) ?? string.Empty;
            foreach (var face in JsonValueReader.Parse(File.ReadAllText(listFile))?["faces"]?.AsArray() ?? throw new JsonException("\"faces\" is missing"))
            {
                var faceKey = NormalizePath(Path.Combine(directory, (string?)face ?? string.Empty));
                var faceFile = faceKey == null ? null : FindFileNormalized(faceKey);
                faces.Add(File.ReadAllBytes(faceFile ?? throw new FileNotFoundException($"face '{face}' not found")));
            }

            return new FontAsset(name, faces);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FileNotFoundException or ArgumentException)
        {
            throw new InvalidDataException($"{listFile}: bad font: {e.Message}", e);
        }
    }
}
