/*
 * Checks how a package chooses between files shipped with the application, files in its cache and
 * assets read straight from a project folder. xUnit creates a new instance for each test case, so
 * each starts with its own unbuilt SampleProject, and the order of Write and Build calls decides
 * what a version contains. Building with builtin set to true ships that version with the
 * application; a plain Build only adds to the output a ContentServer can serve. PackageTestHost
 * then runs a package over the project, with a dead address where the network must play no part.
 */
using GameHost;

namespace PackageSystem.Tests;

/// <summary>Offline mode from built-in files, host mode over built-in files, and simulation from an asset folder.</summary>
public sealed class LocalModeTests : IDisposable
{
    /// <summary>
    /// Locations leave out the extension; the file behind this one is Config/Items.bytes.
    /// </summary>
    private const string Items = SampleProject.Res + "Config/Items";

    private readonly SampleProject _project = new();

    public void Dispose() => _project.Dispose();

    [Fact]
    public async Task Offline_mode_reads_the_builtin_files()
    {
        _project.Build("1", builtin: true);
        using var test = new PackageTestHost(_project);
        var package = test.Manager.CreatePackage("DefaultPackage");
        await test.Pump(package.InitializeAsync(new OfflineParameters()));
        Assert.Equal("1", package.CurrentVersion);
        // Offline there is no server to ask, so the version request has to succeed with the
        // built-in version.
        Assert.Equal("1", (await test.Pump(package.RequestVersionAsync())).Version);
        Assert.Equal(0, package.CreateDownloader(1, 1, 1).TotalDownloadCount);
        Assert.Equal("items v1", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
    }

    [Fact]
    public async Task Sounds_are_built_as_their_own_kind_and_load_as_audio_clips_only()
    {
        // A RIFF header announcing one second of 8 kHz 8-bit mono, and the first bytes of an Ogg page.
        byte[] wav = [.. "RIFF"u8, 44, 0, 0, 0, .. "WAVEfmt "u8, 16, 0, 0, 0, 1, 0, 1, 0, 0x40, 0x1F, 0, 0, 0x40, 0x1F, 0, 0, 1, 0, 8, 0,
            .. "data"u8, 0x40, 0x1F, 0, 0, .. new byte[8000]];
        File.WriteAllBytes(_project.AssetPath("Audio/Coin.wav"), wav);
        // These few bytes mark the file as Ogg but hold no sound, so only its format is checked
        // below.
        File.WriteAllBytes(_project.AssetPath("Audio/Theme.ogg"), [.. "OggS"u8, 0, 2, 0, 0]);
        _project.Build("1", builtin: true);
        using var test = new PackageTestHost(_project);
        var package = test.Manager.CreatePackage("DefaultPackage");
        await test.Pump(package.InitializeAsync(new OfflineParameters()));

        var coin = await test.LoadAsync<AudioClip>(package, SampleProject.Res + "Audio/Coin");
        // The sound has 8000 data bytes of one byte per sample at 8000 samples a second, which
        // gives 8000 / 8000 = 1.0 second.
        Assert.Equal(("Coin", EAudioFormat.Wav, 1.0), (coin!.Name, coin.Format, coin.Duration));
        Assert.Equal(EAudioFormat.Ogg, (await test.LoadAsync<AudioClip>(package, SampleProject.Res + "Audio/Theme.ogg"))!.Format);
        // Asking for the wrong type yields null and does not throw, so callers have to check the
        // asset.
        Assert.Null(await test.LoadAsync<TextAsset>(package, SampleProject.Res + "Audio/Coin"));
    }

    [Fact]
    public async Task Offline_mode_without_builtin_files_fails_to_start()
    {
        // The project is deliberately not built, so there is no built-in version to start from.
        using var test = new PackageTestHost(_project);
        var package = test.Manager.CreatePackage("DefaultPackage");
        // Pump awaits the finished task, which rethrows the failure of InitializeAsync here.
        var error = await Assert.ThrowsAsync<PackageException>(() => test.Pump(package.InitializeAsync(new OfflineParameters())));
        Assert.Contains("failed to initialise", error.Message);
        // Not a damaged file nor a full drive: the application ships no version, its own fault.
        Assert.Null(error.Kind);
        Assert.False(package.IsInitialized);
    }

    /// <summary>
    /// Treats a file as built in when its name is in the given list, compared exactly by ordinal.
    /// The package name has no influence on the answer and is only recorded in Asked, as in
    /// DefaultPackage/name.
    /// </summary>
    private sealed class ListedQuery : IBuiltinQueryServices
    {
        private readonly HashSet<string> _names;

        public ListedQuery(IEnumerable<string> names) => _names = names.ToHashSet(StringComparer.Ordinal);

        public List<string> Asked { get; } = new();

        public bool QueryBuiltinFile(string packageName, string fileName)
        {
            Asked.Add(packageName + "/" + fileName);
            return _names.Contains(fileName);
        }
    }

    [Fact]
    public async Task Host_mode_starts_from_the_builtin_version_and_downloads_only_what_is_not_built_in()
    {
        // Items changes between the two builds, so the versions differ in one bundle. Version 2 is
        // built without builtin and can only be had from the server.
        var built = _project.Build("1", builtin: true).Manifest;
        _project.Write("Config/Items.bytes", "items v2");
        _project.Build("2");
        await using var server = await ContentServer.StartAsync(_project.BuildOutput);
        using var test = new PackageTestHost(_project);
        // The list comes from the resource folder the host will read, so the query agrees with the
        // files really shipped.
        var list = BuiltinFileList.Read(File.ReadAllBytes(Path.Combine(_project.ResourceRoot, "Packages", BuiltinFileList.FileName)));
        var query = new ListedQuery(list);
        var package = await test.StartHostAsync(server.Address, query: query);
        Assert.Equal("1", package.CurrentVersion);
        Assert.Equal("items v1", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
        // Shows that the package consulted the query and did not just probe the folder.
        Assert.Contains(query.Asked, a => a.StartsWith("DefaultPackage/", StringComparison.Ordinal));

        Assert.True((await test.UpdateAsync(package)).Succeeded);
        // Of version 2's bundles only the changed one is fetched; the unchanged ones are taken
        // from the built-in files.
        Assert.Equal(1, server.Requests.Count(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)));
        Assert.Equal("items v2", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
        // Gives the single request its meaning: with five bundles in version 1, four were spared a
        // download.
        Assert.Equal(5, built.Bundles.Count);
    }

    [Fact]
    public async Task Files_the_query_does_not_list_are_downloaded_even_when_present()
    {
        _project.Build("1", builtin: true);
        await using var server = await ContentServer.StartAsync(_project.BuildOutput);
        using var test = new PackageTestHost(_project);
        // The empty list denies every file although the build has put them on disk. The query
        // outranks what is there, so all five bundles count as missing.
        var package = await test.StartHostAsync(server.Address, query: new ListedQuery(Array.Empty<string>()));
        Assert.Equal(5, package.CreateDownloader(8, 0, 60).TotalDownloadCount);
    }

    [Fact]
    public async Task Simulation_reads_the_asset_folder_in_place()
    {
        // Build returns the path of the manifest it writes under sim; the assets themselves stay
        // in Assets/GameRes and are read from there.
        var manifest = PackageSimulation.Build("DefaultPackage", _project.Root, new[] { "Assets/GameRes" }, Path.Combine(_project.Root, "sim"));
        using var test = new PackageTestHost(_project);
        var package = test.Manager.CreatePackage("DefaultPackage");
        await test.Pump(package.InitializeAsync(new SimulationParameters { ManifestPath = manifest }));
        Assert.Equal(EPlayMode.EditorSimulate, package.PlayMode);
        Assert.Equal("items v1", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
        Assert.Equal(0, package.CreateDownloader(1, 0, 1).TotalDownloadCount);

        // The edit is made without a new simulation build. LoadAsync has released its handle, but
        // the old object stays loaded until the unload below; without that call the next load
        // could return the text from before the edit.
        _project.Write("Config/Items.bytes", "edited");
        package.UnloadUnusedAssets();
        Assert.Equal("edited", (await test.LoadAsync<TextAsset>(package, Items))!.Text);

        var template = await test.LoadAsync<Template>(package, SampleProject.Res + "Prefab/Entry");
        // Instantiating the template must fill LogoHolder's private field with a texture from the
        // package, so the width check proves that references inside a template are resolved.
        var entry = test.Host.Instantiate(template!);
        Assert.Equal(4, entry.Get<LogoHolder>()!.Logo!.Width);
    }

    [Fact]
    public void Simulation_build_refuses_shared_locations()
    {
        // Items.txt and Items.bytes both shorten to Config/Items. The build must refuse the clash,
        // since a load could not tell which file is meant.
        _project.Write("Config/Items.txt", "clash");
        Assert.Throws<PackageFormatException>(() => PackageSimulation.Build("DefaultPackage", _project.Root, new[] { "Assets/GameRes" }, Path.Combine(_project.Root, "sim")));
    }

    [Fact]
    public async Task An_application_update_with_a_new_builtin_version_outranks_the_cached_one()
    {
        // Three sessions share one data folder. The first ships with version 1 and downloads
        // version 2 into the cache.
        _project.Build("1", builtin: true);
        _project.Write("Config/Items.bytes", "items v2");
        _project.Build("2");
        var data = Path.Combine(_project.Root, "data-app-update");
        await using (var server = await ContentServer.StartAsync(_project.BuildOutput))
        {
            using var first = new PackageTestHost(_project, data);
            var package = await first.StartHostAsync(server.Address);
            Assert.True((await first.UpdateAsync(package)).Succeeded);
        }

        // With version 1 still built in, the cached version 2 wins, and no server is needed for
        // it.
        using (var same = new PackageTestHost(_project, data))
        {
            Assert.Equal("2", (await same.StartHostAsync(ContentServer.DeadAddress())).CurrentVersion);
        }

        _project.Write("Config/Items.bytes", "items v3");
        _project.Build("3", builtin: true);
        // Now version 3 is built in and the cache still holds 2. The server address is dead, so
        // version 3 and its text can only come from the shipped files.
        using var updated = new PackageTestHost(_project, data);
        var restarted = await updated.StartHostAsync(ContentServer.DeadAddress());
        Assert.Equal("3", restarted.CurrentVersion);
        Assert.Equal("items v3", (await updated.LoadAsync<TextAsset>(restarted, Items))!.Text);
    }

    [Fact]
    public async Task Host_mode_without_server_addresses_starts_and_reports_requests_as_failures()
    {
        using var test = new PackageTestHost(_project);
        // An empty address must not stop initialisation; the lack of a server shows only when
        // something is requested, and then as a failed result.
        var package = await test.StartHostAsync(string.Empty);
        Assert.True(package.IsInitialized);
        Assert.Contains("No host server address", (await test.Pump(package.RequestVersionAsync())).Error);
    }
}
