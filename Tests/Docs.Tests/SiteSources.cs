using System.Text.Json.Nodes;
using Microsoft.Extensions.FileSystemGlobbing;

namespace Tovu.Docs.Tests;

/// <summary>What docs/docfx.json puts into the site: its pages (content) and the files it copies (resources), by path from the repository root.</summary>
public sealed class SiteSources
{
    private SiteSources(string repository, IReadOnlySet<string> pages, IReadOnlySet<string> resources)
    {
        Repository = repository;
        Pages = pages;
        Resources = resources;
    }

    /// <summary>The repository root (the folder of Tovu.slnx).</summary>
    public string Repository { get; }

    /// <summary>The pages, as repository paths with forward slashes.</summary>
    public IReadOnlySet<string> Pages { get; }

    /// <summary>The copied files, as repository paths with forward slashes.</summary>
    public IReadOnlySet<string> Resources { get; }

    /// <summary>Reads docs/docfx.json of the repository above the test's folder and expands its globs.</summary>
    public static SiteSources Load()
    {
        var repository = FindRepository();
        var docs = Path.Combine(repository, "docs");
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(docs, "docfx.json")))!["build"]!;
        return new SiteSources(repository, Expand(repository, docs, build["content"]!), Expand(repository, docs, build["resource"]!));
    }

    private static HashSet<string> Expand(string repository, string docs, JsonNode entries)
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries.AsArray())
        {
            var root = Path.GetFullPath(Path.Combine(docs, entry!["src"]?.GetValue<string>() ?? "."));
            var matcher = new Matcher(StringComparison.Ordinal);
            foreach (var glob in entry["files"]!.AsArray())
            {
                matcher.AddInclude(Glob(glob!.GetValue<string>()));
            }

            foreach (var glob in entry["exclude"]?.AsArray() ?? [])
            {
                matcher.AddExclude(Glob(glob!.GetValue<string>()));
            }

            foreach (var file in matcher.GetResultsInFullPath(root))
            {
                files.Add(Path.GetRelativePath(repository, file).Replace('\\', '/'));
            }
        }

        return files;
    }

    // DocFX writes "api/**.yml" for "api/**/*.yml".
    private static string Glob(string pattern) => pattern.Replace("**.", "**/*.", StringComparison.Ordinal);

    private static string FindRepository()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Tovu.slnx")))
            {
                return directory.FullName;
            }
        }

        throw new InvalidOperationException("No Tovu.slnx above " + AppContext.BaseDirectory);
    }
}
