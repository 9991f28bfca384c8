/*
 * Runs whole launches end to end against a local content server and gateway, and checks which
 * published version the player ends up on. Each test lets Publish sign, encrypt and build a
 * version, sound or broken, then starts one Launch after another. The launches share one
 * persistent data folder, so what an earlier start recorded about good and bad versions steers the
 * later ones. Launch.Start wires the scene and steps frames until the launch ends or a panel waits
 * for the player. One launch has to be disposed before the next begins, because packages, project
 * settings and loaded code hang on static members.
 */
using System.Security.Cryptography;
using CodeRuntime;
using GameHost;
using Tovu.Client.Plugins.Globalization;
using Tovu.Client.Plugins.HotfixCode.Tests.Support;
using Tovu.Client.Plugins.Packages;
using Tovu.Main;
using Tovu.Tests.Shared;
using Tovu.Tools.AssemblyBuilder;
using Tovu.Tools.DevServices;

namespace Tovu.Client.Plugins.HotfixCode.Tests;

/// <summary>
/// Whole launches through the launch scene, one after another over the same persistent data, against a content
/// server whose versions the tests publish: a version whose code fails never keeps the player out of the game.
/// </summary>
[Collection(HotfixCollection.Name)]
public sealed class VersionFallbackTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random folder name keeps the
    /// versions and saved data of one test away from the next.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tovu-fallback", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Publish signs the assemblies with this key and Settings hands out its public half, so
    /// signatures match unless a test breaks them on purpose.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private ContentServer _cdn = null!;
    private DevServer _gateway = null!;

    /// <summary>
    /// Publish writes its builds here and the content server serves the same folder, so a new
    /// version is visible to clients without restarting the server.
    /// </summary>
    private string Content => Path.Combine(_root, "server");

    /// <summary>
    /// Staying the same for all launches of a test is what makes a second Launch act as a restart
    /// of the same installation.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    /// <summary>
    /// By default the DES key is the one Publish encrypts with. Passing another key breaks only the
    /// decryption, as the public key still fits the signatures.
    /// </summary>
    private HotfixCodeSettings Settings(string? desKey = null) => new()
    {
        HotfixDesKey = desKey ?? HotfixHarness.AppSettings.HotfixDesKey,
        HotfixDesIv = HotfixHarness.AppSettings.HotfixDesIv,
        AssemblyPublicKey = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()),
        MetadataAssemblies = ["GameHost.dll"],
    };

    /// <summary>
    /// The content server has to start first, because its address goes into the configuration the
    /// gateway is started with.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Content);
        _cdn = await ContentServer.StartAsync(Content);
        var devSettings = DevServicesSettings.Load(Path.Combine(AppContext.BaseDirectory, "devservices.json"));
        // Port 0 lets the system pick a free port; Launch.Start reads the real address from the
        // running gateway.
        devSettings.Port = 0;
        devSettings.Upload.Directory = Path.Combine(_root, "uploads");
        // This is the only way a launch learns where the content server is: the tests themselves
        // hand it just the gateway's address.
        devSettings.Gateway.Config["hot_fix"] = _cdn.BaseAddress;
        _gateway = await DevServer.StartAsync(devSettings, logging: _ => { });
    }

    /// <summary>
    /// Both servers stop before the folder is deleted, since the content server works on files
    /// inside it.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _gateway.DisposeAsync();
        await _cdn.DisposeAsync();
        _key.Dispose();
        // A file that is still open makes the deletion throw. The folder then stays behind without
        // failing the test, and its unique name keeps it out of later runs.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>How a published version is broken.</summary>
    private enum EFault
    {
        None,
        /// <summary>
        /// Caught while the files are being checked, so the same process can still change to
        /// another version.
        /// </summary>
        BadSignature,
        /// <summary>
        /// The signatures are right and Hotfix.dll loads, then its run-on-load method throws, which
        /// is too late to change versions within the process.
        /// </summary>
        ThrowOnLoad,
    }

    /// <summary>Builds <paramref name="version"/> of the default package onto the content server, which then names it.</summary>
    private void Publish(string version, EFault fault = EFault.None)
    {
        var project = Path.Combine(_root, "project-" + version);
        var assets = Path.Combine(project, "Assets", "GameRes");
        var assemblies = Path.Combine(assets, "Assembly");
        var input = Path.Combine(_root, "input-" + version);
        Directory.CreateDirectory(input);
        var packager = new AssemblyPackager(SigningKeys.Single(_key), HotfixHarness.AppSettings.HotfixDesKey, HotfixHarness.AppSettings.HotfixDesIv);
        // "1.0.1" becomes the namespace Game_1_0_1, so Hotfix.dll differs from version to version.
        // The entry template below has to use the same namespace or its component type is not
        // found.
        var ns = "Game_" + version.Replace('.', '_');
        void Add(string name, byte[] image, bool encrypt)
        {
            File.WriteAllBytes(Path.Combine(input, name), image);
            packager.Package(Path.Combine(input, name), encrypt, assemblies);
        }

        // Packaged without encryption, unlike the hotfix assemblies: it is the one named in
        // MetadataAssemblies, taken from the copy the tests run on.
        Add("GameHost.dll", File.ReadAllBytes(typeof(Host).Assembly.Location), false);
        foreach (var name in HotfixSources.HotfixNames)
        {
            // The fault flag reaches all the names, but only the source of Hotfix.dll uses it; the
            // others are marker assemblies.
            Add(name, HotfixSources.Image(name, ns, throwOnLoad: fault == EFault.ThrowOnLoad), true);
        }

        // Has to stand between packaging and building: the copy replaces the signature file Add
        // wrote, and the build then collects the replaced one.
        if (fault == EFault.BadSignature)
        {
            // The last adapter carries the signature of another assembly: refused before anything loads.
            File.Copy(Path.Combine(assemblies, "Hotfix.dll.sig.bytes"), Path.Combine(assemblies, "Tovu.Client.SDK.Gravity.dll.sig.bytes"), true);
        }

        Directory.CreateDirectory(Path.Combine(assets, "Prefab"));
        // When the object made from this template starts, EntryBehaviour logs its name, giving the
        // line "entry started: Entry" that Entered looks for.
        File.WriteAllText(Path.Combine(assets, "Prefab", "Entry.template.json"),
            $$"""{ "name": "Entry", "components": [ { "type": "{{ns}}.EntryBehaviour" } ] }""");
        var options = new PackageSystem.PackageBuildOptions
        {
            PackageName = "DefaultPackage",
            PackageVersion = version,
            AssetRoot = project,
            OutputDirectory = Content,
        };
        options.CollectPaths.Add("Assets/GameRes");
        PackageSystem.PackageBuildPipeline.Build(options);
    }

    /// <summary>One start of the application: the launch scene over the shared persistent data, until it settles.</summary>
    private sealed class Launch : IDisposable
    {
        private Launch(Host host, UIEnter enter)
        {
            Host = host;
            Enter = enter;
        }

        public Host Host { get; }

        public UIEnter Enter { get; }

        public UILaunch View => Enter.View!;

        public List<string> Console { get; } = [];

        /// <summary>
        /// Passed as the message of the assertions, so a failing launch shows the end of its own
        /// log.
        /// </summary>
        public string Lines => string.Join("\n", Console.TakeLast(40));

        /// <summary>
        /// The line is logged by code inside the published Hotfix.dll, so it proves that the
        /// downloaded assemblies loaded and ran, not just that the launch ended.
        /// </summary>
        public bool Entered => Console.Contains("entry started: Entry");

        /// <summary>
        /// With withCode false the launch stops after the update check: the new version is
        /// downloaded and active, but none of its code has been loaded.
        /// </summary>
        public static Launch Start(VersionFallbackTests test, HotfixCodeSettings settings, bool withCode = true)
        {
            var host = Host.CreateHeadless(new HostOptions
            {
                ResourceRoots = [Path.Combine(AppContext.BaseDirectory, "Resources")],
                PersistentDataPath = test.Data,
                ConsoleOutput = null,
                LoadHookAssemblies = [],
            });
            // Collects what is logged before the Launch object exists; the lines are copied over
            // below and a second handler takes up from there.
            var console = new List<string>();
            host.Console.MessageLogged += (text, _, _) => console.Add(text);
            LocalProjectConfigLoader.LoadProjectConfig();
            ProjectConfig.SetConfig("channel_id", "oversea");
            LaunchScene.LoadComponentAssemblies();
            host.Scenes.LoadNow(LaunchScene.Path);
            var enter = host.Find("UILaunch")!.Get<UIEnter>()!;
            var launchSettings = LaunchSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "LaunchSettings.json")));
            launchSettings.UseGatewayHost(test._gateway.BaseAddress);
            // No frame is stepped between loading the scene and Settle, so the settings, the last
            // step and the extra tasks are in place before the launch runs on.
            enter.Settings = launchSettings;
            var runtime = new DefaultCodeRuntime(EcdsaAssemblyVerifier.FromPublicKey(settings.AssemblyPublicKey));
            // The later steps are the test's own, so that a start can stop before the code.
            enter.LastStepOrder = LaunchTaskOrder.CheckForceUpdate;
            // Unsigned packages are allowed because Publish gives the package build no signing
            // key; only the assemblies inside are signed.
            enter.ExtraTasks.AddRange([new InitPackages(null, allowUnsigned: true), new CheckHotfixUpdate()]);
            if (withCode)
            {
                enter.ExtraTasks.AddRange([new InitHotfixCode(settings, runtime), new EnterHotfix()]);
            }
            var launch = new Launch(host, enter);
            launch.Console.AddRange(console);
            host.Console.MessageLogged += (text, _, _) => launch.Console.Add(text);
            launch.Settle();
            return launch;
        }

        /// <summary>Runs frames until the launch has ended or waits for the player.</summary>
        public void Settle()
        {
            // A launch that waits for an answer never completes, so an open panel counts as
            // settled too. After 30 seconds with neither, the assertion fails.
            Assert.True(Host.StepUntil(() => View.IsPanelShown || Enter.Launch is { IsCompleted: true }, TimeSpan.FromSeconds(30)), Lines);
            Host.StepFrames(3, 1.0 / 60);
        }

        /// <summary>Answers the panel with its confirm button, then lets the launch run on until it settles again.</summary>
        public void Confirm()
        {
            // The click is posted so that it runs inside a frame. The panel must be seen closed
            // before settling again, otherwise Settle would stop at once on the old panel.
            Host.Post(View.ConfirmButton!.Click);
            Host.Step();
            Assert.False(View.IsPanelShown);
            Settle();
        }

        public string Text(int id) => Globalizer.Instance!.GetBuildinGlobalizationText(id);

        public void Dispose()
        {
            // The host goes first, then the static state. Emptying hot_fix makes the next launch
            // get the address from the gateway again instead of inheriting it.
            Host.Dispose();
            ProcessReset.All();
            ProjectConfig.SetConfig("hot_fix", "");
        }
    }

    /// <summary>
    /// Counts over the whole life of the server, so a test compares the number before and after a
    /// launch to see whether that launch downloaded anything.
    /// </summary>
    private int BundleRequests() => _cdn.Requests.Count(r => r.EndsWith(".bundle", StringComparison.Ordinal));

    /// <summary>
    /// The first start records 1.0.0 as good, the second downloads 1.0.1, refuses it and goes on
    /// with 1.0.0 in the same process, and the third must leave 1.0.1 alone.
    /// </summary>
    [Fact]
    public void A_version_refused_by_its_signature_gives_way_to_the_last_good_one_and_is_not_fetched_again()
    {
        Publish("1.0.0");
        using (var first = Launch.Start(this, Settings()))
        {
            Assert.True(first.Entered, first.Lines);
            Assert.Equal("1.0.0", PackageUtils.DefaultPackage!.LastGoodVersion);
        }

        Publish("1.0.1", EFault.BadSignature);
        using (var second = Launch.Start(this, Settings()))
        {
            Assert.True(second.Entered, second.Lines);
            Assert.True(second.Enter.Launch!.IsCompletedSuccessfully, second.Lines);
            Assert.False(second.View.IsPanelShown);
            var package = PackageUtils.DefaultPackage!;
            Assert.Equal("1.0.0", package.CurrentVersion);
            Assert.True(package.IsVersionBad("1.0.1"));
            Assert.Contains(second.Console, l => l.StartsWith("Version 1.0.1 failed (Content (Tovu.Client.SDK.Gravity.dll): ", StringComparison.Ordinal)
                                                 && l.EndsWith("back on the last good version 1.0.0", StringComparison.Ordinal));
            // Eleven is the length of HotfixSources.HotfixNames: the full set of the good version,
            // with nothing left over from the refused one.
            Assert.Equal(11, InitHotfixCode.CodeRuntime!.Assemblies.Count);
            // ThirdPay follows Hotfix.dll in the list, so False shows that run-on-load methods run
            // right after their own assembly loads, before the next one.
            Assert.Contains("ran Hotfix.dll; ThirdPay loaded: False", second.Console);
        }

        var bundlesBefore = BundleRequests();
        using var third = Launch.Start(this, Settings());

        Assert.True(third.Entered, third.Lines);
        Assert.Equal("1.0.0", PackageUtils.DefaultPackage!.CurrentVersion);
        Assert.Equal(bundlesBefore, BundleRequests());
        Assert.Contains(third.Console, l => l.Contains("Remote version 1.0.1 is marked bad on this device; nothing to update", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_good_version_the_player_may_retry_and_the_retry_fetches_a_newly_published_version()
    {
        Publish("1.0.0", EFault.BadSignature);
        using var launch = Launch.Start(this, Settings());

        Assert.True(launch.View.IsPanelShown, launch.Lines);
        Assert.Equal(launch.Text(BuildinTextId.UpdateDamaged), launch.View.PanelContent!.Value);
        // Retrying is a choice here, so the player can also decline; the restart and settings
        // panels below hide this button.
        Assert.True(launch.View.CancelButton!.Object.ActiveSelf);
        Assert.False(launch.Entered);
        Assert.Contains(launch.Console, l => l.StartsWith("Version 1.0.0 failed (Content (Tovu.Client.SDK.Gravity.dll): ", StringComparison.Ordinal)
                                             && l.EndsWith("there is no good version to return to", StringComparison.Ordinal));

        // A retry while the servers still name the bad version asks again rather than freezing.
        launch.Confirm();
        Assert.True(launch.View.IsPanelShown, launch.Lines);
        Assert.Contains(launch.Console, l => l.StartsWith("Version 1.0.0 is marked bad on this device", StringComparison.Ordinal));

        Publish("1.0.2");
        launch.Confirm();

        Assert.True(launch.Entered, launch.Lines);
        Assert.True(launch.Enter.Launch!.IsCompletedSuccessfully, launch.Lines);
        Assert.Equal("1.0.2", PackageUtils.DefaultPackage!.CurrentVersion);
        // Getting into the game is also what makes the version the one later starts can return to.
        Assert.Equal("1.0.2", PackageUtils.DefaultPackage.LastGoodVersion);
    }

    /// <summary>
    /// Once Hotfix.dll has run in the process, the old version cannot take its place there, so the
    /// return to 1.0.0 waits for the next start.
    /// </summary>
    [Fact]
    public void Code_that_fails_after_loading_asks_for_a_restart_and_the_next_start_begins_on_the_last_good_version()
    {
        Publish("1.0.0");
        using (var first = Launch.Start(this, Settings()))
        {
            Assert.True(first.Entered, first.Lines);
        }

        Publish("1.0.1", EFault.ThrowOnLoad);
        using (var second = Launch.Start(this, Settings()))
        {
            Assert.True(second.View.IsPanelShown, second.Lines);
            Assert.Equal(second.Text(BuildinTextId.RestartRequired), second.View.PanelContent!.Value);
            Assert.False(second.View.CancelButton!.Object.ActiveSelf);
            Assert.Equal(second.Text(BuildinTextId.BtnConfirm), second.View.ConfirmCaption!.Value);
            Assert.False(second.Entered);
            Assert.Contains(second.Console, l => l.StartsWith("Version 1.0.1 failed (Code (Hotfix.dll): boom in hotfix); back on the last good version 1.0.0 from the next start", StringComparison.Ordinal));

            // Confirm is not used, because it expects the launch to run on and settle again, while
            // this click asks the application to quit.
            second.Host.Post(second.View.ConfirmButton!.Click);
            second.Host.Step();
            Assert.True(second.Host.Application.IsQuitRequested);
        }

        var bundlesBefore = BundleRequests();
        using var third = Launch.Start(this, Settings());

        Assert.True(third.Entered, third.Lines);
        Assert.Equal("1.0.0", PackageUtils.DefaultPackage!.CurrentVersion);
        // The files of 1.0.0 are still in the persistent data, so going back costs no download.
        Assert.Equal(bundlesBefore, BundleRequests());
    }

    [Fact]
    public void A_start_that_finds_its_active_version_marked_bad_goes_back_to_the_last_good_one()
    {
        Publish("1.0.0");
        using (var first = Launch.Start(this, Settings()))
        {
            Assert.True(first.Entered, first.Lines);
        }

        // A start stopped right after marking the version bad, before switching away from it.
        Publish("1.0.1");
        // This 1.0.1 is sound and would run; only the mark set by hand below keeps the next start
        // from using it.
        using (var stopped = Launch.Start(this, Settings(), withCode: false))
        {
            var package = PackageUtils.DefaultPackage!;
            Assert.Equal("1.0.1", package.CurrentVersion);
            package.MarkBad(package.ActiveManifestDigest, "stopped before the switch");
        }

        using var next = Launch.Start(this, Settings());

        Assert.True(next.Entered, next.Lines);
        Assert.Equal("1.0.0", PackageUtils.DefaultPackage!.CurrentVersion);
        Assert.Contains("Version 1.0.1 is marked bad on this device; back on the last good version 1.0.0", next.Console);
    }

    /// <summary>
    /// A wrong key would fail on any version, so the blame must fall on the settings: marking
    /// versions bad would shut out good ones even after the key is right.
    /// </summary>
    [Fact]
    public void A_wrong_des_key_in_the_settings_marks_nothing_and_leaves_only_quitting()
    {
        Publish("1.0.0");
        using var launch = Launch.Start(this, Settings(desKey: "Wrong123"));

        Assert.True(launch.View.IsPanelShown, launch.Lines);
        Assert.Equal(launch.Text(BuildinTextId.LaunchFault), launch.View.PanelContent!.Value);
        Assert.False(launch.View.CancelButton!.Object.ActiveSelf);
        Assert.Empty(PackageUtils.DefaultPackage!.BadVersions);
        Assert.Contains(launch.Console, l => l.StartsWith("The game code cannot load with this application's settings: Settings (", StringComparison.Ordinal)
                                             && l.Contains("does not decrypt with HotfixDesKey and HotfixDesIv", StringComparison.Ordinal));
        // The log may name the setting but must not show its value.
        Assert.DoesNotContain(launch.Console, l => l.Contains("Wrong123", StringComparison.Ordinal));
    }
}
