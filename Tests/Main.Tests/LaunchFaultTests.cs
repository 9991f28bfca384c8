/*
 * Checks how launch faults reach the player as a panel whose only answer is to quit. One test runs
 * a whole launch over a damaged copy of the resources, another passes exceptions straight to
 * UIEnter.FaultTextId without a host, and the last sends panel events over the EventManager once a
 * launch has completed. The tests with a host share the class's dev server but create their own
 * LaunchFixture, whose calling thread becomes the host's main thread.
 */
using Tovu.Client.Plugins.Packages;
using Tovu.Client;
using Tovu.Client.Plugins.Globalization;

namespace Tovu.Main.Tests;

/// <summary>Faults that no retry can mend end in a one-button panel that quits, with the cause in the log.</summary>
[Collection(LaunchCollection.Name)]
public sealed class LaunchFaultTests : IClassFixture<LaunchServer>
{
    private readonly LaunchServer _server;

    public LaunchFaultTests(LaunchServer server)
    {
        _server = server;
    }

    /// <summary>
    /// Recreates each file under its relative path, so Packages/BuiltinFiles.bytes keeps its
    /// folder. Empty directories are not reproduced, and File.Copy throws if the target exists, so
    /// the destination must not already hold these files.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void A_missing_built_in_file_list_ends_in_the_quit_only_panel_naming_the_file_in_the_log()
    {
        // The test deletes a resource, so it works on a private copy and leaves the shared output
        // directory intact for the other tests.
        var resources = Directory.CreateTempSubdirectory("tovu-launch-res-");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "Resources"), resources.FullName);
        File.Delete(Path.Combine(resources.FullName, "Packages", "BuiltinFiles.bytes"));
        try
        {
            using var f = LaunchFixture.Create(_server, resourceRoot: resources.FullName,
                beforeStart: enter => enter.ExtraTasks.Add(new InitPackages(null, allowUnsigned: true)));
            // IsCompleted is also true for a faulted task, so this wait ends on failure too; the
            // fault itself is asserted below.
            f.StepUntil(() => f.Enter.Launch is { IsCompleted: true }, "the launch");
            f.Host.Step();

            Assert.True(f.Enter.Launch!.IsFaulted);
            Assert.True(f.View.IsPanelShown);
            Assert.Equal(Globalizer.Instance!.GetBuildinGlobalizationText(BuildinTextId.LaunchFault), f.View.PanelContent!.Value);
            Assert.Equal(Globalizer.Instance.GetBuildinGlobalizationText(BuildinTextId.BtnConfirm), f.View.ConfirmCaption!.Value);
            Assert.False(f.View.CancelButton!.Object.ActiveSelf);
            Assert.Contains(f.Lines, l => l.StartsWith("Launch stopped in InitPackages: ", StringComparison.Ordinal)
                                          && l.Contains("Packages/BuiltinFiles is missing", StringComparison.Ordinal));

            f.Click(f.View.ConfirmButton!);

            Assert.True(f.Host.Application.IsQuitRequested);
        }
        finally
        {
            // The fixture is scoped to the try block and is already disposed here, so the packages
            // shut down after the host, and the resource directory they were read from goes last.
            PackageUtils.Shutdown();
            resources.Delete(true);
        }
    }

    // A step that throws names a full drive apart from the application's own faults.
    [Theory]
    [InlineData("disk full", BuildinTextId.DiskFull)]
    [InlineData("damaged built-in content", BuildinTextId.LaunchFault)]
    [InlineData("missing built-in file", BuildinTextId.LaunchFault)]
    public void A_step_that_throws_shows_the_kind_of_its_fault(string fault, int textId)
    {
        // The third label has no arm of its own and falls to the default, so a new label without
        // an arm would also be tested as the missing file.
        Exception e = fault switch
        {
            "disk full" => new PackageSystem.PackageException("Package 'DefaultPackage' failed to initialise: No space left on device",
                new IOException("No space left on device"), PackageSystem.EDownloadErrorKind.DiskFull),
            "damaged built-in content" => new PackageSystem.PackageException("Package 'DefaultPackage' failed to initialise: bad manifest",
                new PackageSystem.PackageFormatException("bad manifest"), PackageSystem.EDownloadErrorKind.Integrity),
            _ => new InvalidDataException("Built-in files manifest Packages/BuiltinFiles is missing"),
        };

        // The exception is wrapped as Task.Exception would wrap it, so FaultTextId has to look
        // inside. Of the two PackageExceptions, the DiskFull kind gets its own text and the
        // Integrity kind gets the general one.
        Assert.Equal(textId, UIEnter.FaultTextId(new AggregateException(e)));
    }

    [Fact]
    public void The_quit_panel_event_shows_its_text_with_the_ok_caption_after_a_question()
    {
        var f = LaunchFixture.Create(_server);
        using (f)
        {
            f.StepUntil(() => f.Enter.Launch is { IsCompleted: true }, "the launch");
            var bus = EventManager.Instance!;
            // The question sets a title, a "Retry" caption and a cancel button first, so the
            // assertions below show that the quit panel replaces them rather than that they were
            // never set.
            bus.SendMessage(new ShowConfirmPanelEvent { Title = "T", Content = "C", ConfirmBtnContent = "Retry", CancelBtnContent = "No" });

            bus.SendMessage(new ShowQuitPanelEvent { TextId = BuildinTextId.RestartRequired });

            Assert.Equal(Globalizer.Instance!.GetBuildinGlobalizationText(BuildinTextId.RestartRequired), f.View.PanelContent!.Value);
            Assert.Equal(Globalizer.Instance.GetBuildinGlobalizationText(BuildinTextId.BtnConfirm), f.View.ConfirmCaption!.Value);
            Assert.False(f.View.CancelButton!.Object.ActiveSelf);
            // Showing the panel must not quit by itself; only the click that follows may.
            Assert.False(f.Host.Application.IsQuitRequested);
            f.Click(f.View.ConfirmButton!);
            Assert.True(f.Host.Application.IsQuitRequested);
        }
    }
}
