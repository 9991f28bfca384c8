/*
 * Starts packages through PackageInitializer and InitPackages in host, offline and simulation
 * mode, and checks what loads or which failure comes back. Most tests write an asset, pack it with
 * Build, then start the package with InFrame and pump frames with Complete, since nothing advances
 * unless the harness steps the host. The harness must exist before ProjectConfig is set, because
 * its constructor clears "hot_fix". Packages, engine modules and configuration are process-wide,
 * so the class joins a collection that does not run in parallel, and disposing the harness resets
 * that state.
 */
using GameHost;
using PackageSystem;
using Tovu.Client.Plugins.Packages.Tests.Support;
using Tovu.Client.Resource;
using Tovu.Main;
using Tovu.Tests.Shared;

namespace Tovu.Client.Plugins.Packages.Tests;

[Collection(PackageCollection.Name)]
public sealed class PackageInitializerTests
{
    [Theory]
    [InlineData("http://a|||http://b", false, "http://a", "http://b")]
    [InlineData("http://a", false, "http://a", "http://a")]
    [InlineData("http://a|||", false, "http://a", "http://a")]
    [InlineData("", false, "", "")]
    [InlineData("http://a|||http://b", true, "http://a/debug", "http://b/debug")]
    [InlineData("http://a", true, "http://a/debug", "http://a/debug")]
    public void Hot_fix_gives_the_default_and_the_fallback_content_server(string hotFix, bool development, string expectedDefault, string expectedFallback)
    {
        Assert.Equal((expectedDefault, expectedFallback), PackageInitializer.GetHostServers(hotFix, development));
    }

    [Fact]
    public void An_unsupported_mode_fails_before_any_package_is_made()
    {
        using var h = PackageHarness.Create();

        // The lambda discards the returned task, so this passes only if the call itself throws; an
        // exception stored in the task would go unnoticed.
        Assert.Throws<NotSupportedException>(() => { _ = PackageInitializer.InitializePackage("Odd", (EPackageInitializeMode)7, false); });
        Assert.Null(PackageUtils.TryGetPackage("Odd"));
    }

    [Fact]
    public async Task The_launch_step_starts_the_default_package_in_host_mode_and_the_resource_manager_reads_from_it()
    {
        using var h = PackageHarness.Create();
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.WriteAsset("Config/Items.bytes", "items");
        h.Build("1.0.0", builtin: true);
        // Both addresses lead to the same server, so a request to either one would show up in the
        // check for no requests below.
        ProjectConfig.SetConfig("hot_fix", server.BaseAddress + "|||" + server.BaseAddress + "/fallback");

        Assert.True(h.Complete(h.InFrame(() => new InitPackages(null, allowUnsigned: true).Run())));

        Assert.Equal(EPackageInitializeMode.HostPlayMode, InitPackages.InitializeMode);
        var package = PackageUtils.DefaultPackage!;
        Assert.Equal((PackageInitializer.DefaultPackageName, EPlayMode.Host, "1.0.0"), (package.Name, package.PlayMode, package.CurrentVersion));
        var text = h.Complete(h.InFrame(() => ResourceManager.Instance!.LoadAssetAsync<TextAsset>("Config/Items")));
        Assert.Equal("items", text!.Text);
        Assert.Contains(h.Console, l => l.StartsWith("初始化资源包系统耗时: ", StringComparison.Ordinal));
        // Starting needs no server: the built-in version is used until an update asks.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Without_the_built_in_files_manifest_host_mode_cannot_start()
    {
        // Without the list, and with no Build call, the resources folder holds no "Packages"
        // directory at all.
        using var h = PackageHarness.Create(builtinList: false);
        ProjectConfig.SetConfig("hot_fix", "http://127.0.0.1:9");

        var run = h.InFrame(() => new InitPackages(null, allowUnsigned: true).Run());
        // StepUntil is used instead of Complete, which would rethrow the task's exception before
        // it could be inspected.
        h.StepUntil(() => run.IsCompleted, "the step");

        Assert.IsType<InvalidDataException>(run.Exception!.InnerException);
        Assert.False(Engine.Contains<ResourceManager>());
    }

    /// <summary>
    /// These strings are only labels: the test compares against the first, and any other value
    /// takes the PackageInitializer branch.
    /// </summary>
    public static TheoryData<string> WithoutTrust => new() { "new InitPackages()", "PackageInitializer.Initialize(mode)" };

    [Theory]
    [MemberData(nameof(WithoutTrust))]
    public void Host_mode_without_a_root_key_refuses_to_start_unless_unsigned_is_allowed_explicitly(string start)
    {
        using var h = PackageHarness.Create();
        h.WriteAsset("Config/Items.bytes", "items");
        h.Build("1.0.0", builtin: true);
        ProjectConfig.SetConfig("hot_fix", "http://127.0.0.1:9");

        var run = start == "new InitPackages()"
            ? h.InFrame(() => new InitPackages().Run())
            : h.InFrame(async () =>
            {
                // Returning true after the await gives this branch the same task type as the
                // InitPackages one.
                await PackageInitializer.Initialize(EPackageInitializeMode.HostPlayMode);
                return true;
            });
        h.StepUntil(() => run.IsCompleted, "the step");

        var error = Assert.IsType<PackageException>(run.Exception!.InnerException);
        Assert.Contains("host mode needs the application's root key", error.Message, StringComparison.Ordinal);
        // The default package is already registered when the key check fails, so it is found here
        // but not initialized.
        Assert.False(PackageUtils.DefaultPackage!.IsInitialized);
        Assert.False(Engine.Contains<ResourceManager>());
    }

    [Fact]
    public void Offline_mode_reads_the_built_in_bundles_past_their_18_leading_bytes()
    {
        using var h = PackageHarness.Create();
        h.WriteAsset("Config/Items.bytes", "offline items");
        h.Build("2.0.0", builtin: true, pack: "folder");

        h.Complete(h.InFrame(() => PackageInitializer.Initialize(EPackageInitializeMode.OfflinePlayMode)));
        var loader = new PackageResourceLoader();
        // This location keeps its ".bytes" extension, while other tests leave it out; both forms
        // must resolve.
        var handle = h.Complete(h.InFrame(() => loader.LoadAssetAsync<TextAsset>("Config/Items.bytes")));

        Assert.Equal("offline items", handle.Asset!.Text);
        Assert.Equal(EPlayMode.Offline, PackageUtils.DefaultPackage!.PlayMode);
    }

    [Fact]
    public void Simulation_mode_reads_the_project_folder_directly()
    {
        using var h = PackageHarness.Create();
        h.WriteAsset("Config/Items.bytes", "simulated");
        // The root is static, so it is put back in the finally block even when an assertion fails.
        // No Build runs here: the text can only come from the project folder.
        var savedRoot = PackageUtils.SimulationAssetRoot;
        PackageUtils.SimulationAssetRoot = h.ProjectPath;
        try
        {
            h.Complete(h.InFrame(() => PackageInitializer.Initialize(EPackageInitializeMode.SimulationOnEditor)));
            var handle = h.Complete(h.InFrame(() => new PackageResourceLoader().LoadAssetAsync<TextAsset>("Config/Items")));

            Assert.Equal("simulated", handle.Asset!.Text);
        }
        finally
        {
            PackageUtils.SimulationAssetRoot = savedRoot;
        }
    }

    [Fact]
    public void A_second_package_is_not_made_the_default()
    {
        using var h = PackageHarness.Create();
        h.WriteAsset("Config/Items.bytes", "x");
        h.Build("1.0.0", builtin: true);
        // Both packages hold the same asset and version and differ only in name, so the name is
        // what tells them apart below.
        h.Build("1.0.0", builtin: true, packageName: "Extra");

        h.Complete(h.InFrame(() => PackageInitializer.Initialize(EPackageInitializeMode.OfflinePlayMode)));
        h.Complete(h.InFrame(() => PackageInitializer.InitializePackage("Extra", EPackageInitializeMode.OfflinePlayMode, false)));

        Assert.Equal(PackageInitializer.DefaultPackageName, PackageUtils.DefaultPackage!.Name);
        Assert.True(PackageUtils.GetPackage("Extra").IsInitialized);
    }
}
