/*
 * Checks the two launch steps that bring in the game code: InitHotfixCode, which loads the
 * assemblies, and EnterHotfix, which starts the game from the entry template. Each test publishes
 * files into a HotfixHarness, starts the packages and then runs the steps in frames.
 * InitHotfixCode leaves its name lists and its runtime in static members, which the tests read
 * after the run. The failure tests check that a step returns false, which panel the player sees
 * and whether the version is marked as bad.
 */
using Tovu.Client.Plugins.Globalization;
using Tovu.Client.Plugins.Packages;
using CodeRuntime;
using Tovu.Client.Plugins.HotfixCode.Tests.Support;
using Tovu.Main;

namespace Tovu.Client.Plugins.HotfixCode.Tests;

[Collection(HotfixCollection.Name)]
public sealed class HotfixLaunchStepTests
{
    /// <summary>The application's own file of a metadata assembly named in the committed settings.</summary>
    private static string ApplicationFile(string fileName)
    {
        // Main.dll is found through a type that lives in it; the other names are looked up as
        // assembly names.
        if (fileName == "Main.dll")
        {
            return typeof(InitHotfixCode).Assembly.Location;
        }

        // Cuts off ".dll", so "GameHost.dll" becomes "GameHost". An assembly that is already
        // loaded is preferred; one not used so far is loaded by name to learn its path.
        var name = fileName[..^4];
        var loaded = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == name);
        return loaded?.Location ?? System.Reflection.Assembly.Load(name).Location;
    }

    /// <summary>
    /// Publishes the committed metadata list and all code assemblies, compiled with the given
    /// namespace. The packages are not started here, so a caller can still add assets and must call
    /// StartPackages itself.
    /// </summary>
    private static HotfixHarness Standard(string ns)
    {
        var h = HotfixHarness.Create();
        // Copied, so that changes to this harness's list do not reach the shared AppSettings.
        h.Settings.MetadataAssemblies = [.. HotfixHarness.AppSettings.MetadataAssemblies];
        foreach (var name in h.Settings.MetadataAssemblies)
        {
            h.PublishMetadata(name, ApplicationFile(name));
        }

        foreach (var name in HotfixSources.HotfixNames)
        {
            h.Publish(name, HotfixSources.Image(name, ns), true);
        }

        return h;
    }

    [Fact]
    public void The_code_step_loads_the_standard_lists_with_the_committed_settings_and_the_entry_step_starts_the_game()
    {
        // A fresh namespace keeps this run's EntryBehaviour apart from those that other tests load
        // into the same process. The "Game" prefix makes it a valid identifier even when the Guid
        // starts with a digit.
        var ns = "Game" + Guid.NewGuid().ToString("N");
        using var h = Standard(ns);
        // With two dollar signs single braces are plain JSON and the double ones insert the
        // namespace. The template has to name the type exactly as the compiled code declares it.
        h.WriteAsset("Prefab/Entry.template.json", $$"""{ "name": "Entry", "components": [ { "type": "{{ns}}.EntryBehaviour" } ] }""");
        h.StartPackages();
        // Observing starts before the steps run, or the progress event of the entry step would be
        // missed.
        var steps = h.Observe<ShowProgressStepLaterEvent>();
        var runtime = new DefaultCodeRuntime(EcdsaAssemblyVerifier.FromPublicKey(h.Settings.AssemblyPublicKey));

        Assert.True(h.Complete(h.InFrame(() => new InitHotfixCode(h.Settings, runtime).Run())));

        Assert.Equal(HotfixSources.HotfixNames, InitHotfixCode.HotfixDllNameList);
        Assert.Equal(h.Settings.MetadataAssemblies, InitHotfixCode.AotDllNameList);
        // The prefix is 33 characters long, so l[33..] leaves the bare file name. The names must
        // come metadata first, then code, each in its list's order.
        var reads = h.Console.Where(l => l.StartsWith("Get Dll Bytes With DesEncryptor: ", StringComparison.Ordinal)).Select(l => l[33..]).ToList();
        Assert.Equal(h.Settings.MetadataAssemblies.Concat(HotfixSources.HotfixNames), reads);
        // Every metadata assembly the settings name is one the application carries.
        foreach (var name in h.Settings.MetadataAssemblies)
        {
            Assert.Contains($"LoadMetadataForAOTAssembly: {name}. mode: SuperSet ret: Ok", h.Console);
        }

        Assert.Equal(11, runtime.Assemblies.Count);
        var ran = h.Console.Where(l => l.StartsWith("ran Tovu.Client", StringComparison.Ordinal) || l.StartsWith("ran Hotfix", StringComparison.Ordinal)).ToList();
        // The filter drops lines such as "ran BaseHook", leaving one line for each assembly.
        // Hotfix.dll writes a longer line than the others, so it is expected separately.
        Assert.Equal(HotfixSources.HotfixNames.Select(n => n == "Hotfix.dll" ? "ran Hotfix.dll; ThirdPay loaded: False" : "ran " + n[..^4]), ran);
        Assert.Same(runtime, InitHotfixCode.CodeRuntime);

        var enter = new EnterHotfix();
        Assert.True(h.Complete(h.InFrame(enter.Run)));
        Assert.Equal(EnterHotfix.LoadEntryStep, Assert.Single(steps).ProgressStepMsg);
        Assert.Equal("Entry", enter.Entry!.Name);
        // One more frame is needed before the entry's component has started and logged.
        h.Host.Step();
        Assert.Contains("entry started: Entry", h.Console);
        // The assembly assets were released at once; the entry template stays held.
        var package = PackageUtils.DefaultPackage!;
        package.UnloadUnusedAssets();
        Assert.Equal(1, package.LoadedAssetCount);
    }

    [Fact]
    public void The_step_as_the_launch_creates_it_reads_the_built_in_settings()
    {
        using var h = HotfixHarness.Create();
        h.PublishMetadata("GameHost.dll", typeof(GameHost.Host).Assembly.Location);
        foreach (var name in HotfixSources.HotfixNames)
        {
            h.Publish(name, HotfixSources.Image(name), true);
        }

        h.StartPackages();
        // The file must be in place before the step is constructed without arguments. It carries
        // the harness's own key, because the assemblies above are signed with it.
        File.WriteAllText(Path.Combine(h.ResourcesPath, "HotfixCodeSettings.json"), $$"""
            { "HotfixDesKey": "{{h.Settings.HotfixDesKey}}", "HotfixDesIv": "{{h.Settings.HotfixDesIv}}",
              "AssemblyPublicKey": "{{h.Settings.AssemblyPublicKey}}", "MetadataAssemblies": ["GameHost.dll"] }
            """);

        Assert.True(h.Complete(h.InFrame(() => new InitHotfixCode().Run())));

        Assert.Equal(11, InitHotfixCode.CodeRuntime!.Assemblies.Count);
        Assert.Equal(["GameHost.dll"], InitHotfixCode.AotDllNameList);
    }

    [Fact]
    public void A_second_run_of_the_code_step_lists_each_adapter_once_and_succeeds_again()
    {
        using var h = HotfixHarness.Create();
        foreach (var name in HotfixSources.HotfixNames)
        {
            h.Publish(name, HotfixSources.Image(name), true);
        }

        h.StartPackages();
        // Both runs share one runtime, so assemblies loaded twice would show up as 22 instead of
        // 11.
        var runtime = new DefaultCodeRuntime(EcdsaAssemblyVerifier.FromPublicKey(h.Settings.AssemblyPublicKey));

        Assert.True(h.Complete(h.InFrame(() => new InitHotfixCode(h.Settings, runtime).Run())));
        Assert.True(h.Complete(h.InFrame(() => new InitHotfixCode(h.Settings, runtime).Run())));

        Assert.Equal(HotfixSources.HotfixNames, InitHotfixCode.HotfixDllNameList);
        Assert.Equal(11, runtime.Assemblies.Count);
    }

    [Fact]
    public void Without_the_entry_template_the_entry_step_fails_marks_the_version_and_asks_for_a_restart()
    {
        using var h = HotfixHarness.Create();
        // An unrelated asset gives the package some content while the entry template stays absent.
        h.WriteAsset("Config/Other.txt", "x");
        h.StartPackages();
        var panels = h.Observe<ShowQuitPanelEvent>();

        // The step reports the failure as false and does not throw. The version is marked as bad,
        // since another version may well contain the template.
        Assert.False(h.Complete(h.InFrame(new EnterHotfix().Run)));
        h.Host.Step();

        Assert.Equal(BuildinTextId.RestartRequired, Assert.Single(panels).TextId);
        Assert.True(PackageUtils.DefaultPackage!.IsVersionBad("1.0.0"));
        Assert.Contains(h.Console, l => l.StartsWith("Version 1.0.0 failed (Code (Prefab/Entry): Entry template Prefab/Entry is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_committed_settings_unchanged_no_assembly_loads_and_only_quitting_is_left()
    {
        using var h = HotfixHarness.Create();
        h.Publish("Hotfix.dll", HotfixSources.Image("Hotfix.dll"), true);
        h.StartPackages();

        var panels = h.Observe<ShowQuitPanelEvent>();

        // The settings are passed without the harness's public key. The step stops at that
        // setting, as the logged message says, so even the properly signed Hotfix.dll does not
        // run.
        Assert.False(h.Complete(h.InFrame(() => new InitHotfixCode(HotfixHarness.AppSettings).Run())));
        h.Host.Step();

        // Every version would fail alike: nothing is marked, and the only way out is to quit.
        Assert.Equal(BuildinTextId.LaunchFault, Assert.Single(panels).TextId);
        Assert.Empty(PackageUtils.DefaultPackage!.BadVersions);
        Assert.Contains(h.Console, l => l.StartsWith("The game code cannot load with this application's settings: HotfixCodeSettings.AssemblyPublicKey: ", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Console, l => l.StartsWith("ran ", StringComparison.Ordinal));
    }
}
