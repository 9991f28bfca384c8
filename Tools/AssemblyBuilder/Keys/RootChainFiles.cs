using PackageSystem;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>The root chain of a keys folder: "roots/1.root", "2.root", ..., each checked against the one before when read.</summary>
internal sealed class RootChainFiles(KeysFolderLayout layout)
{
    /// <summary>True once the folder holds root 1.</summary>
    public bool Exists => File.Exists(layout.RootPath(1));

    /// <summary>The chain, oldest first, each root checked against the one before (root 1 against itself).</summary>
    /// <exception cref="InvalidDataException">The folder holds no chain, or a root does not follow.</exception>
    public IReadOnlyList<RootDocument> Read()
    {
        var roots = new List<RootDocument>();
        for (var version = 1L; ; version++)
        {
            var path = layout.RootPath(version);
            if (!File.Exists(path))
            {
                break;
            }

            RootDocument root;
            try
            {
                root = RootDocument.Parse(File.ReadAllBytes(path));
            }
            catch (PackageFormatException e)
            {
                throw new InvalidDataException($"{path}: {e.Message}", e);
            }

            var reason = roots.Count == 0 ? root.CheckSelfSigned() : roots[^1].CheckSuccessor(root);
            if (reason != null || root.Version != version)
            {
                throw new InvalidDataException($"{path} does not follow the chain: {reason ?? "its number is " + root.Version}");
            }

            roots.Add(root);
        }

        var directory = layout.Directory;
        return roots.Count > 0 ? roots : throw new InvalidDataException($"The keys folder {directory} holds no root; make one with: tovu keys init --keys {directory}");
    }

    /// <summary>Writes <paramref name="root"/> as the chain's next file (readable by all: roots are public).</summary>
    public void Write(RootDocument root)
    {
        Directory.CreateDirectory(layout.RootsDirectory);
        AtomicFile.Write(layout.RootPath(root.Version), root.ToBytes(), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }
}
