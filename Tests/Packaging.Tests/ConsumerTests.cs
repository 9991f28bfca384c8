/*
 * Builds and runs a small console application against the freshly packed packages, to show that a
 * reference to the launcher alone brings in a working host with its fonts. The shared fixture
 * supplies the feed; the test writes a project and a program into a consumer folder, builds them,
 * runs the result and reads its output. The build must come first, since the later checks look
 * into its output folder and the package cache.
 */
namespace Tovu.Packaging.Tests;

[Collection(nameof(PackFeedCollection))]
public sealed class ConsumerTests(PackFeedFixture fixture)
{
    [Fact]
    public async Task Application_on_the_packages_opens_a_headless_host_with_the_default_font()
    {
        var feed = fixture.Feed;
        var directory = feed.CreateConsumerDirectory("consumer");
        // Only the launcher is referenced, as an application would: GameHost and its fonts arrive through it.
        File.WriteAllText(Path.Combine(directory, "Consumer.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <Nullable>enable</Nullable>
                <ImplicitUsings>enable</ImplicitUsings>
              </PropertyGroup>
              <ItemGroup>
                <PackageReference Include="Tovu.Main" Version="{feed.Version}" />
              </ItemGroup>
            </Project>
            """);
        // A raw string without interpolation, unlike the project above: the braces belong to the
        // consumer's program. It exits with 1 when there is no font, so EnsureSuccess fails before
        // the output is compared.
        File.WriteAllText(Path.Combine(directory, "Program.cs"), """
            using GameHost;

            var options = new HostOptions
            {
                PersistentDataPath = args[0],
                ResourceRoots = new(),
                LoadHookAssemblies = [],
                ConsoleOutput = null,
            };
            using var host = Host.CreateHeadless(options);
            host.Start();
            host.Step();
            var font = host.Ui.DefaultFont;
            Console.WriteLine(font is null
                ? "no default font"
                : $"default font with {font.Faces.Count} faces; launcher {typeof(Tovu.Main.LaunchTaskOrder).Assembly.GetName().Name}");
            return font is null ? 1 : 0;
            """);

        (await feed.RunDotnetAsync(directory, "build", "-c", "Release", "--nologo")).EnsureSuccess();
        // Must agree with the configuration passed to the build and the TargetFramework in the
        // project text.
        var output = Path.Combine(directory, "bin", "Release", "net10.0");
        // The last argument reaches the program as args[0], its persistent data folder.
        var run = (await feed.RunDotnetAsync(directory, Path.Combine(output, "Consumer.dll"), Path.Combine(directory, "data"))).EnsureSuccess();

        // The launcher's package is Tovu.Main but its assembly is called Main, and the program
        // prints the assembly name.
        Assert.Equal("default font with 2 faces; launcher Main", run.Output.Trim());
        foreach (var licence in new[] { "DejaVuSans.LICENSE.txt", "DroidSansFallback.LICENSE.txt" })
        {
            Assert.True(File.Exists(Path.Combine(output, "GameHostResources", "Fonts", licence)), licence + " is not beside the fonts");
        }

        // Restored from the feed into the feed's own cache, never from an earlier run's.
        Assert.True(Directory.Exists(Path.Combine(feed.PackageCacheDirectory, "tovu.gamehost", feed.Version)));
    }
}
