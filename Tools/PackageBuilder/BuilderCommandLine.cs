/*
 * Turns the command-line arguments into either a package build or a JSON dump of a binary
 * manifest, and reports the outcome as an exit code. Run picks the command; for a build it hands
 * the remaining arguments to Parse, passes the resulting options to the build pipeline and prints
 * a summary. Parse signals bad usage by throwing ArgumentException, which Run turns into a message
 * plus the usage text. No state is kept between calls.
 */
using PackageSystem;

namespace Tovu.Tools.PackageBuilder;

/// <summary>The builder's command line: parses arguments and runs a build or shows a manifest.</summary>
public static class BuilderCommandLine
{
    /// <summary>The usage text.</summary>
    public const string Usage = """
        Usage:
          PackageBuilder build --name NAME --version VERSION --root DIR --out DIR [--collect SUBDIR]... [--pack folder|file] [--builtin DIR]
          PackageBuilder show MANIFEST
        build    packs the assets under --root (or its --collect folders) into DIR/NAME/: bundles named by digest,
                 NAME_VERSION.manifest (binary) and .manifest.json, and NAME.version. With --builtin the same files also
                 go to DIR/NAME/ under that folder, and its BuiltinFiles.bytes lists the built-in bundles.
        show     prints a binary manifest as JSON.
        """;

    /// <summary>Runs the command; returns the process exit code (0 success, 1 build error, 2 usage error).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // These checks sit outside the try, so a null argument reaches the caller as an exception
        // instead of becoming exit code 2.
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            // "show" with no path or with extra arguments doesn't match here and falls through to
            // the usage text and code 2.
            if (args.Count == 2 && args[0] == "show")
            {
                output.WriteLine(ManifestSerializer.ToJson(ManifestSerializer.Deserialize(File.ReadAllBytes(args[1]))));
                return 0;
            }

            if (args.Count == 0 || args[0] != "build")
            {
                error.WriteLine(Usage);
                return 2;
            }

            var options = Parse(args.Skip(1).ToList());
            var result = PackageBuildPipeline.Build(options);
            // Warnings go to the error writer and leave the exit code at 0, so the output writer
            // carries just the summary line.
            foreach (var warning in result.Warnings)
            {
                error.WriteLine("warning: " + warning);
            }

            output.WriteLine($"{result.Manifest.PackageName} {result.Manifest.PackageVersion}: {result.Manifest.Assets.Count} assets in {result.Manifest.Bundles.Count} bundles, {result.Manifest.Bundles.Sum(b => b.Size)} bytes -> {result.PackageDirectory}");
            return 0;
        }
        catch (ArgumentException e)
        {
            error.WriteLine("error: " + e.Message);
            error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is PackageFormatException or IOException or UnauthorizedAccessException)
        {
            // A missing or unreadable file ends here with code 1 and no usage text; exception
            // types not listed in the filter leave Run unhandled.
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static PackageBuildOptions Parse(List<string> args)
    {
        var options = new PackageBuildOptions { PackageVersion = string.Empty, PackageName = string.Empty };
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Takes the next argument as the value whatever it looks like, and moves i past it.
            // With "--name --version 1.0" the name becomes "--version", and "1.0" is then read as
            // an option without a value.
            var value = i + 1 < args.Count ? args[++i] : throw new ArgumentException($"'{name}' needs a value.");
            switch (name)
            {
                case "--name":
                    options.PackageName = value;
                    break;
                case "--version":
                    options.PackageVersion = value;
                    break;
                case "--root":
                    options.AssetRoot = value;
                    break;
                case "--out":
                    options.OutputDirectory = value;
                    break;
                case "--collect":
                    // Repeating this option adds another folder; repeating one of the others
                    // overwrites its earlier value.
                    options.CollectPaths.Add(value);
                    break;
                case "--builtin":
                    options.BuiltinDirectory = value;
                    break;
                case "--pack":
                    options.PackMode = value switch
                    {
                        "folder" => EPackMode.Folder,
                        "file" => EPackMode.File,
                        _ => throw new ArgumentException($"--pack takes 'folder' or 'file', not '{value}'."),
                    };
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{name}'.");
            }
        }

        // Runs after all arguments are read, so options may come in any order; the first blank one
        // in this list is the one reported.
        foreach (var (value, option) in new[] { (options.PackageName, "--name"), (options.PackageVersion, "--version"), (options.AssetRoot, "--root"), (options.OutputDirectory, "--out") })
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                throw new ArgumentException($"'{option}' is required.");
            }
        }

        return options;
    }
}
