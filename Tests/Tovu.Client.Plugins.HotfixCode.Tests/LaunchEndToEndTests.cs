/*
 * Runs a complete launch against servers on the local machine. The test signs the assemblies with
 * a fresh key, builds them and an entry prefab into package 1.0.1, and serves it from a content
 * server whose address a dev gateway hands out. A headless host then loads the launch scene with
 * the package, update, code and entry tasks added, and is stepped until the consent panel shows,
 * and again after the confirm click until the launch ends. The servers must be up before the
 * settings that carry their addresses are made. The finally block undoes the process-wide state
 * that the launch leaves behind.
 */
using Tovu.Client.Plugins.Packages;
using CodeRuntime;
using GameHost;
using Tovu.Client.Plugins.Globalization;
using Tovu.Client.Plugins.HotfixCode.Tests.Support;
using Tovu.Main;
using Tovu.Tests.Shared;
using Tovu.Tools.DevServices;

namespace Tovu.Client.Plugins.HotfixCode.Tests;

/// <summary>
/// The whole launch through the launch scene: the dev gateway hands out the content server, the package update asks
/// over mobile data, the player agrees on the launch screen, the signed code loads from the downloaded package and the
/// entry takes over.
/// </summary>
[Collection(HotfixCollection.Name)]
public sealed class LaunchEndToEndTests
{
    [Fact]
    public async Task The_launch_updates_over_mobile_data_after_consent_loads_the_signed_code_and_enters_the_game()
    {
        var root = Path.Combine(Path.GetTempPath(), "tovu-hotfix-launch", Guid.NewGuid().ToString("N"));
        var project = Path.Combine(root, "project");
        var content = Path.Combine(root, "server");
        // A fresh namespace keeps the entry component apart from types of the same name in other
        // assemblies loaded into this process.
        var ns = "Game" + Guid.NewGuid().ToString("N");
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var app = HotfixHarness.AppSettings;
        var packager = new Tovu.Tools.AssemblyBuilder.AssemblyPackager(Tovu.Tools.AssemblyBuilder.SigningKeys.Single(key), app.HotfixDesKey, app.HotfixDesIv);
        var assemblyAssets = Path.Combine(project, "Assets", "GameRes", "Assembly");
        var input = Path.Combine(root, "input");
        Directory.CreateDirectory(input);
        // Writes the plain image to a scratch directory, from which the packager makes the signed
        // asset in the project. Only that asset directory lies under the path the package
        // collects.
        void Publish(string name, byte[] image, bool encrypt)
        {
            File.WriteAllBytes(Path.Combine(input, name), image);
            packager.Package(Path.Combine(input, name), encrypt, assemblyAssets);
        }

        Publish("GameHost.dll", File.ReadAllBytes(typeof(Host).Assembly.Location), false);
        foreach (var name in HotfixSources.HotfixNames)
        {
            Publish(name, HotfixSources.Image(name, ns), true);
        }

        Directory.CreateDirectory(Path.Combine(project, "Assets", "GameRes", "Prefab"));
        // With two dollar signs only the doubled braces are filled in, so the JSON braces stay
        // literal. The namespace must be the one given to HotfixSources.Image, or the prefab names
        // a type that does not exist.
        File.WriteAllText(Path.Combine(project, "Assets", "GameRes", "Prefab", "Entry.template.json"),
            $$"""{ "name": "Entry", "components": [ { "type": "{{ns}}.EntryBehaviour" } ] }""");
        var build = new PackageSystem.PackageBuildOptions
        {
            PackageName = "DefaultPackage",
            PackageVersion = "1.0.1",
            AssetRoot = project,
            OutputDirectory = content,
        };
        build.CollectPaths.Add("Assets/GameRes");
        // Comes after all assets are written, since the package contains what is on disk at this
        // moment.
        PackageSystem.PackageBuildPipeline.Build(build);

        await using var cdn = await ContentServer.StartAsync(content);
        var devSettings = DevServicesSettings.Load(Path.Combine(AppContext.BaseDirectory, "devservices.json"));
        // Port 0 lets the system pick a free port; the real address is read from
        // gateway.BaseAddress later.
        devSettings.Port = 0;
        devSettings.Upload.Directory = Path.Combine(root, "uploads");
        devSettings.Gateway.Config["hot_fix"] = cdn.BaseAddress;
        // The download is so small that the prompt shows its size as 0, hence a limit of 0 for the
        // prompt to appear.
        devSettings.Gateway.Config["hot_fix_pop_limit"] = 0;
        await using var gateway = await DevServer.StartAsync(devSettings, logging: _ => { });

        var settings = new HotfixCodeSettings
        {
            HotfixDesKey = app.HotfixDesKey,
            HotfixDesIv = app.HotfixDesIv,
            AssemblyPublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()),
            MetadataAssemblies = ["GameHost.dll"],
        };
        // Verifies with the public half of the key that signed the assemblies, the same one the
        // settings carry.
        var runtime = new DefaultCodeRuntime(EcdsaAssemblyVerifier.FromPublicKey(settings.AssemblyPublicKey));
        var console = new List<string>();
        var host = Host.CreateHeadless(new HostOptions
        {
            ResourceRoots = [Path.Combine(AppContext.BaseDirectory, "Resources")],
            PersistentDataPath = Path.Combine(root, "data"),
            ConsoleOutput = null,
            LoadHookAssemblies = [],
            Reachability = EReachability.ViaCarrierNetwork,
        });
        try
        {
            host.Console.MessageLogged += (text, _, _) => console.Add(text);
            LocalProjectConfigLoader.LoadProjectConfig();
            ProjectConfig.SetConfig("channel_id", "oversea");
            LaunchScene.LoadComponentAssemblies();
            host.Scenes.LoadNow(LaunchScene.Path);
            var enter = host.Find("UILaunch")!.Get<UIEnter>()!;
            var launchSettings = LaunchSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "LaunchSettings.json")));
            launchSettings.UseGatewayHost(gateway.BaseAddress);
            enter.Settings = launchSettings;
            // The order is that of the launch: open the package, update it, load code from the
            // updated package, then enter. The tasks are added before the host is first stepped.
            enter.ExtraTasks.AddRange([new InitPackages(null, allowUnsigned: true), new CheckHotfixUpdate(), new InitHotfixCode(settings, runtime), new EnterHotfix()]);
            var view = enter.View!;
            string Lines() => string.Join("\n", console.TakeLast(40));

            // Also stops when the launch ends, so a failure before the prompt is reported at once
            // instead of after 30 seconds; the next assert tells the two cases apart.
            Assert.True(host.StepUntil(() => view.IsPanelShown || enter.Launch is { IsCompleted: true }, TimeSpan.FromSeconds(30)), Lines());
            Assert.True(view.IsPanelShown, Lines());
            string Text(int id) => Globalizer.Instance!.GetBuildinGlobalizationText(id);
            Assert.Equal(string.Format(Text(BuildinTextId.HotUpdateConfirm), 0), view.PanelContent!.Value);
            // No bundle may be fetched before the player agrees.
            Assert.DoesNotContain(cdn.Requests, r => r.EndsWith(".bundle", StringComparison.Ordinal));

            // Posted so that the click happens inside a frame, as real input would.
            host.Post(view.ConfirmButton!.Click);
            Assert.True(host.StepUntil(() => enter.Launch is { IsCompleted: true }, TimeSpan.FromSeconds(30)), Lines());
            host.Step();

            Assert.True(enter.Launch!.IsCompletedSuccessfully, Lines());
            Assert.Equal("1.0.1", PackageUtils.DefaultPackage!.CurrentVersion);
            Assert.Equal(Text(BuildinTextId.DownloadHotUpdateRes) + "100%", view.TipsText!.Value);
            // Counts code assemblies only; GameHost.dll was supplied as metadata and is not among
            // them. The number has to follow HotfixSources.HotfixNames.
            Assert.Equal(11, runtime.Assemblies.Count);
            Assert.Contains("entry started: Entry", console);
            var fake = console.Where(l => l.StartsWith("UpdateFakeProgressEvent ", StringComparison.Ordinal)).ToList();
            // Six steps of 0.05, from 0.1 to 0.35, each logged once and in order.
            Assert.Equal(["UpdateFakeProgressEvent 0.1", "UpdateFakeProgressEvent 0.15", "UpdateFakeProgressEvent 0.2",
                "UpdateFakeProgressEvent 0.25", "UpdateFakeProgressEvent 0.3", "UpdateFakeProgressEvent 0.35"], fake);
        }
        finally
        {
            host.Dispose();
            ProcessReset.All();
            // ProjectConfig is process-wide, so values the launch stored there would otherwise
            // reach the tests that run next.
            foreach (var name in new[] { "hot_fix", "force_update", "force_update_version" })
            {
                ProjectConfig.SetConfig(name, "");
            }

            ProjectConfig.SetConfig("hot_fix_pop_limit", 50);
            // The servers are declared outside the try and are still running here, so a file may
            // be in use; a leftover temporary directory must not fail the test.
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
