/*
 * Supplies the asset folder that the package tests build from, together with the places where
 * build results go. The constructor writes the assets; a test may then overwrite some and call
 * Build again to get a further version. Successive versions land in the same server folder, while
 * built-in files go to the resource folder that the test host reads. Everything lies under one
 * uniquely named temp folder, which Dispose removes.
 */
using System.Buffers.Binary;
using System.Text;

namespace PackageSystem.Tests;

/// <summary>A project folder in a temp directory with one asset of each kind under "Assets/GameRes/", built on demand.</summary>
public sealed class SampleProject : IDisposable
{
    /// <summary>
    /// Locations start with this prefix. AssetPath and Build spell the same folder out themselves,
    /// so a change here must be made there too.
    /// </summary>
    public const string Res = "Assets/GameRes/";

    public SampleProject()
    {
        Root = Path.Combine(Path.GetTempPath(), "package-tests", Guid.NewGuid().ToString("N"));
        Write("Config/Items.bytes", "items v1");
        Write("Config/Notes.txt", "notes");
        // Tests check for the width of 4.
        File.WriteAllBytes(AssetPath("UI/Logo.png"), Png(4, 2));
        File.WriteAllBytes(AssetPath("UI/Icons.png"), Png(64, 32));
        // The two 32-pixel sprites side by side fill the 64 by 32 picture exactly.
        Write("UI/Icons.atlas.json", """{"sprites":[{"name":"star","x":0,"y":0,"w":32,"h":32},{"name":"moon","x":32,"y":0,"w":32,"h":32}]}""");
        Write("Fonts/Latin.ttf", "latin face");
        Write("Fonts/Cjk.ttf", "cjk face");
        Write("Fonts/Main.font.json", """{"faces":["Latin.ttf","Cjk.ttf"]}""");
        // The type name follows a rename of LogoHolder, but "_logo" is plain text and must be kept
        // equal to the field's name by hand.
        Write("Prefab/Entry.template.json", $$"""
            { "name": "Entry", "components": [ { "type": "{{typeof(LogoHolder).FullName}}", "fields": { "_logo": { "asset": "{{Res}}UI/Logo" } } } ] }
            """);
        Write("Scenes/Level.scene.json", """{ "objects": [ { "name": "LevelRoot" }, { "name": "Second" } ] }""");
        Write("Scenes/readme.md", "not an asset");
    }

    public string Root { get; }

    public string BuildOutput => Path.Combine(Root, "server");

    public string ResourceRoot => Path.Combine(Root, "resources");

    /// <summary>
    /// Yields just the signature and header chunk, enough to read a size from but with no pixel
    /// data.
    /// </summary>
    public static byte[] Png(int width, int height)
    {
        // 8 signature bytes, 4 for the length, 4 for the chunk type, 13 of header data and 4 for
        // the checksum, which stay zero, make 33.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>
    /// Also creates the parent folder, so callers can write to the path at once.
    /// </summary>
    public string AssetPath(string underRes)
    {
        var path = Path.Combine(Root, "Assets", "GameRes", underRes);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>
    /// Written without a byte order mark, so the file holds the bytes of the text and nothing more.
    /// </summary>
    public void Write(string underRes, string text) => File.WriteAllText(AssetPath(underRes), text, new UTF8Encoding(false));

    /// <summary>
    /// A null BuiltinDirectory leaves the built-in files of an earlier build in place, which lets a
    /// test pair an old built-in version with a newer served one.
    /// </summary>
    public PackageBuildResult Build(string version, string packageName = "DefaultPackage", bool builtin = false, EPackMode pack = EPackMode.Folder)
    {
        var options = new PackageBuildOptions
        {
            PackageName = packageName,
            PackageVersion = version,
            AssetRoot = Root,
            OutputDirectory = BuildOutput,
            PackMode = pack,
            BuiltinDirectory = builtin ? Path.Combine(ResourceRoot, "Packages") : null,
        };
        options.CollectPaths.Add("Assets/GameRes");
        return PackageBuildPipeline.Build(options);
    }

    public void Dispose()
    {
        // An IOException, for example from a file still open, leaves the temp folder behind
        // instead of failing the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
