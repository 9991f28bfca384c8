/*
 * Turns command-line arguments into build options and runs one content build with them. Arguments
 * are parsed in full before the options are created, because the default paths depend on the
 * configuration name. Exit code 0 means built, 1 a build that failed, 2 a missing repository or
 * bad arguments.
 */
using Tovu.Tools.ContentBuilder;

// Usage: ContentBuilder [--out DIR] [--settings-out FILE] [--hotfix FILE]... [--keys DIR | --private-key FILE]
//                       [--builtin DIR] [--configuration NAME]
// TOVU_SIGNING_KEY_FILE names the private key file when --private-key is not given.
var root = ContentBuildOptions.FindRepositoryRoot(Environment.CurrentDirectory)
           ?? ContentBuildOptions.FindRepositoryRoot(AppContext.BaseDirectory);
if (root is null)
{
    Console.Error.WriteLine("content: run inside the repository (no Tovu.slnx found)");
    return 2;
}

string? outDir = null, settingsOut = null, keys = null, builtin = null, configuration = "Debug";
// Read before the arguments, so a later --private-key replaces it.
var privateKey = Environment.GetEnvironmentVariable("TOVU_SIGNING_KEY_FILE");
var hotfix = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    var name = args[i];
    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"content: {name} needs a value");
        return 2;
    }
    // Consumes the value too, so the loop's own increment lands on the next name: with "--out x
    // --keys y", i goes 0, 1, 2, 3.
    var value = args[++i];
    switch (name)
    {
        case "--out": outDir = value; break;
        case "--settings-out": settingsOut = value; break;
        case "--keys": keys = value; break;
        case "--private-key": privateKey = value; break;
        case "--builtin": builtin = value; break;
        case "--hotfix": hotfix.Add(value); break;
        case "--configuration": configuration = value; break;
        default:
            Console.Error.WriteLine($"content: unknown argument {name}; usage: ContentBuilder [--out DIR] [--settings-out FILE] [--hotfix FILE]... [--keys DIR | --private-key FILE] [--builtin DIR] [--configuration NAME]");
            return 2;
    }
}

var options = ContentBuildOptions.ForRepository(root, configuration);
options.OutputDirectory = outDir ?? options.OutputDirectory;
options.SettingsOutputFile = settingsOut ?? options.SettingsOutputFile;
options.KeysDirectory = keys ?? options.KeysDirectory;
// An empty variable or argument counts as not given.
options.PrivateKeyFile = string.IsNullOrEmpty(privateKey) ? null : privateKey;
options.BuiltinDirectory = builtin;
if (hotfix.Count > 0)
{
    // The defaults already list the sample's Hotfix.dll; given files replace it instead of joining
    // it.
    options.HotfixFiles.Clear();
    options.HotfixFiles.AddRange(hotfix);
}

try
{
    ContentBuild.Run(options, Console.Out);
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or PackageSystem.PackageFormatException)
{
    // Only the exception types in the filter become a one-line message; others end the process
    // unhandled.
    Console.Error.WriteLine("content: " + e.Message);
    return 1;
}
