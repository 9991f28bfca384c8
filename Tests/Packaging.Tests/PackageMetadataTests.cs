/*
 * Checks the packed files themselves, opened as zip archives and without installing them:
 * metadata, readme, documentation, symbols, dependencies and fonts. Libraries feeds the two
 * theories with package id and assembly name pairs, while the dependency and packing tests go
 * through whatever the feed holds. The shared fixture provides the feed, which the tests only
 * read. Nuspec and Element find metadata by local name, and ReadText turns an absent entry into a
 * readable failure.
 */
using System.IO.Compression;
using System.Reflection.Metadata;
using System.Xml.Linq;

namespace Tovu.Packaging.Tests;

[Collection(nameof(PackFeedCollection))]
public sealed class PackageMetadataTests(PackFeedFixture fixture)
{
    /// <summary>
    /// The kind that marks a custom debug record in a portable PDB as holding the document's source
    /// text; compared with each record's Kind below.
    /// </summary>
    private static readonly Guid _embeddedSource = new("0E8A571B-6926-466E-B4AD-8AB04611F5FE");

    // Package id and the assembly it carries: ids are prefixed, assembly names are what the settings list.
    public static TheoryData<string, string> Libraries => new()
    {
        { "Tovu.Core", "Tovu.Core" },
        { "Tovu.Game", "Tovu.Game" },
        { "Tovu.Client.Core", "Tovu.Client.Core" },
        { "Tovu.Client.Plugins.Globalization", "Tovu.Client.Plugins.Globalization" },
        { "Tovu.Client.Plugins.HotfixCode", "Tovu.Client.Plugins.HotfixCode" },
        { "Tovu.Client.Plugins.Packages", "Tovu.Client.Plugins.Packages" },
        { "Tovu.Main", "Main" },
        { "Tovu.GameHost", "GameHost" },
        { "Tovu.PackageSystem", "PackageSystem" },
        { "Tovu.PackageSystem.Format", "PackageSystem.Format" },
        { "Tovu.CodeRuntime", "CodeRuntime" },
        { "Tovu.Signing", "Signing" },
        { "Tovu.JsonValues", "JsonValues" },
    };

    [Theory]
    [MemberData(nameof(Libraries))]
    public void Library_package_carries_its_metadata_readme_and_docs(string id, string assembly)
    {
        var path = fixture.Feed.FindPackage(id);
        Assert.True(path is not null, $"No package {id} in {fixture.Feed.FeedDirectory}");
        using var package = ZipFile.OpenRead(path);
        var metadata = Nuspec(package);

        Assert.Equal("MIT", Element(metadata, "license")?.Value);
        Assert.Equal("expression", Element(metadata, "license")?.Attribute("type")?.Value);
        var description = Element(metadata, "description")?.Value ?? "";
        // "Package Description" is the text NuGet fills in when a project sets none, so it counts
        // as missing.
        Assert.False(description is "" or "Package Description", $"{id} has no description of its own");
        // Tags are separated by spaces; splitting them demands the whole tag, so "tovu-tools"
        // alone would not do.
        Assert.Contains("tovu", (Element(metadata, "tags")?.Value ?? "").Split(' '));
        Assert.Equal("README.md", Element(metadata, "readme")?.Value);

        var readme = ReadText(package, "README.md");
        Assert.StartsWith("# ", readme);
        Assert.NotNull(package.GetEntry($"lib/net10.0/{assembly}.dll"));
        var docs = XDocument.Parse(ReadText(package, $"lib/net10.0/{assembly}.xml"));
        Assert.Equal(assembly, docs.Root?.Element("assembly")?.Element("name")?.Value);
        // A documentation file is written even when no member has a comment, so at least one entry
        // is asked for.
        Assert.NotEmpty(docs.Root?.Element("members")?.Elements("member") ?? []);
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public void Symbol_package_embeds_every_source_file(string id, string assembly)
    {
        // The symbol package lies beside the package and differs only in extension. If no package
        // is found, the null passes through ChangeExtension and File.Exists answers false, so the
        // next line reports it.
        var symbols = Path.ChangeExtension(fixture.Feed.FindPackage(id)!, ".snupkg");
        Assert.True(File.Exists(symbols), $"No symbol package beside {id}");
        using var package = ZipFile.OpenRead(symbols);
        var entry = package.GetEntry($"lib/net10.0/{assembly}.pdb");
        Assert.NotNull(entry);

        // The PDB reader needs a seekable stream, which a compressed zip entry does not give, so
        // the entry is copied into memory.
        using var pdb = new MemoryStream();
        using (var stream = entry.Open())
        {
            stream.CopyTo(pdb);
        }

        // The copy leaves the position at the end, and the provider reads from the current
        // position.
        pdb.Position = 0;
        using var provider = MetadataReaderProvider.FromPortablePdbStream(pdb);
        var reader = provider.GetMetadataReader();
        // Documents under /obj/ are generated by the build and are not held to the rule.
        var sources = reader.Documents
            .Select(reader.GetDocument)
            .Select(d => reader.GetString(d.Name))
            .Where(name => name.EndsWith(".cs", StringComparison.Ordinal) && !name.Contains("/obj/", StringComparison.Ordinal))
            .ToList();
        var embedded = reader.Documents
            .Where(d => reader.GetCustomDebugInformation(d).Any(c => reader.GetGuid(reader.GetCustomDebugInformation(c).Kind) == _embeddedSource))
            .Select(d => reader.GetString(reader.GetDocument(d).Name))
            .ToHashSet();

        // Assert.All passes on an empty list, so a PDB without sources would otherwise look right.
        Assert.NotEmpty(sources);
        Assert.All(sources, source => Assert.Contains(source, embedded));
    }

    [Fact]
    public void Dependencies_name_our_packages_by_their_ids()
    {
        // A dependency on "GameHost" instead of "Tovu.GameHost" would fail every consumer's restore.
        var assemblies = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var ids = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var dependencies = new List<(string From, string Id, string? Version)>();
        foreach (var path in fixture.Feed.Packages)
        {
            using var package = ZipFile.OpenRead(path);
            var metadata = Nuspec(package);
            ids.Add(Element(metadata, "id")!.Value);
            foreach (var dll in package.Entries.Where(e => e.FullName.StartsWith("lib/", StringComparison.Ordinal) && e.Name.EndsWith(".dll", StringComparison.Ordinal)))
            {
                assemblies.Add(Path.GetFileNameWithoutExtension(dll.Name));
            }

            // Dependencies may sit inside a group per target framework, hence Descendants; Element
            // sees direct children only.
            dependencies.AddRange(metadata.Descendants()
                .Where(e => e.Name.LocalName == "dependency")
                .Select(e => (Element(metadata, "id")!.Value, e.Attribute("id")!.Value, e.Attribute("version")?.Value)));
        }

        // Checked only after the whole feed has been read, because a package may depend on one
        // that comes later in the loop.
        foreach (var (from, id, version) in dependencies)
        {
            if (id.StartsWith("Tovu.", StringComparison.Ordinal))
            {
                Assert.True(ids.Contains(id), $"{from} depends on {id}, which the feed lacks");
                Assert.Equal(fixture.Feed.Version, version);
            }
            else
            {
                // An outside id passes unless it equals an assembly we ship: "GameHost" fails,
                // since the feed holds GameHost.dll under the id Tovu.GameHost.
                Assert.False(assemblies.Contains(id), $"{from} depends on {id}, an assembly name, not a package id");
            }
        }
    }

    [Fact]
    public void Only_libraries_are_packed()
    {
        // Cuts the version and the dot before it: "Tovu.Core.1.0.0-dev.3" with an 11-character
        // version loses 12 characters and leaves "Tovu.Core".
        var ids = fixture.Feed.Packages.Select(p => Path.GetFileNameWithoutExtension(p)[..^(fixture.Feed.Version.Length + 1)]).ToList();

        Assert.All(ids, id => Assert.StartsWith("Tovu.", id));
        Assert.DoesNotContain(ids, id => id.EndsWith(".Tests", StringComparison.Ordinal) || id.Contains("ShowIt", StringComparison.Ordinal));
        // Compared as whole ids, so "Tovu.Hotfix" does not cover "Tovu.HotfixBase", and each needs
        // its own entry.
        foreach (var notShipped in new[] { "Tovu.App", "Tovu.Hotfix", "Tovu.Benchmarks", "Tovu.HotfixBase", "Tovu.HotfixGame" })
        {
            Assert.DoesNotContain(notShipped, ids);
        }
    }

    [Fact]
    public void GameHost_package_carries_its_fonts_their_licences_and_the_build_file_that_copies_them()
    {
        using var package = ZipFile.OpenRead(fixture.Feed.FindPackage("Tovu.GameHost")!);
        foreach (var name in new[] { "Default.font.json", "DejaVuSans.ttf", "DejaVuSans.LICENSE.txt", "DroidSansFallback.ttf", "DroidSansFallback.LICENSE.txt" })
        {
            Assert.NotNull(package.GetEntry("resources/GameHostResources/Fonts/" + name));
        }

        // In buildTransitive, so it also reaches an application that has GameHost only through Tovu.Main.
        Assert.Contains("GameHostResources", ReadText(package, "buildTransitive/Tovu.GameHost.targets"));
    }

    /// <summary>
    /// The nuspec lies at the root of the archive; Single throws if there is none or more than one.
    /// Names are matched without their XML namespace, so the schema a nuspec declares does not
    /// matter.
    /// </summary>
    private static XElement Nuspec(ZipArchive package)
    {
        var entry = package.Entries.Single(e => e.FullName.EndsWith(".nuspec", StringComparison.Ordinal) && !e.FullName.Contains('/'));
        using var stream = entry.Open();
        return XDocument.Load(stream).Root!.Elements().Single(e => e.Name.LocalName == "metadata");
    }

    /// <summary>
    /// Gives null for an absent element, which callers turn into a failed comparison or an empty
    /// text.
    /// </summary>
    private static XElement? Element(XElement metadata, string name) =>
        metadata.Elements().FirstOrDefault(e => e.Name.LocalName == name);

    private static string ReadText(ZipArchive package, string name)
    {
        var entry = package.GetEntry(name);
        Assert.True(entry is not null, "The package has no " + name);
        // StreamReader drops a leading byte order mark, which would otherwise break the "# " check
        // and the XML parsing.
        using var reader = new StreamReader(entry.Open());
        return reader.ReadToEnd();
    }
}
