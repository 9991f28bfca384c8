using GameHost;
using Tovu.Client.Plugins.Globalization;
using Tovu.Client.Resource;
using Tovu.Core;

namespace Tovu.Main;

/// <summary>
/// Launch step 60: the entry template is instantiated and its components take the game over; the version becomes the
/// last good one. An entry that fails condemns the version: the next start begins on the last good one.
/// </summary>
public sealed class EnterHotfix : ITask
{
    /// <summary>The entry template's path in the packages.</summary>
    public const string EntryPath = "Prefab/Entry";

    /// <summary>Name of the slow-step message sent before the entry loads.</summary>
    public const string LoadEntryStep = "LoadEntry";

    // Held for the life of the process: the entry's assets must never be unloaded under the game.
    private static IAssetHandle<Template>? _entryHandle;

    /// <inheritdoc />
    public int Order => LaunchTaskOrder.EnterHotfix;

    /// <summary>The instantiated entry object, once the step has run.</summary>
    public SceneObject? Entry { get; private set; }

    /// <inheritdoc />
    public async Task<bool> Run()
    {
        LaunchEvents.Bus.SendMessage(new ShowProgressStepLaterEvent { ProgressStepMsg = LoadEntryStep });
        var resources = ResourceManager.Instance ?? throw new InvalidOperationException("ResourceManager is not created");
        while (true)
        {
            try
            {
                var handle = await resources.LoadAssetAsyncWithHandle<Template>(EntryPath);
                _entryHandle = handle;

                // Held for the life of the game on purpose: not a leak for the shutdown report.
                if (handle is Tovu.Client.Plugins.Packages.PackageAssetHandle<Template> packaged)
                {
                    packaged.handle.HeldForLife = true;
                }

                var template = handle.Asset ?? throw new InvalidOperationException("Entry template " + EntryPath + " is missing from the packages");
                Entry = Host.RequireCurrent().Instantiate(template);
                break;
            }
            catch (Exception e)
            {
                Host.RequireCurrent().Console.LogException(e);
                var version = HotfixVersionGuard.ActiveVersion;
                if (HotfixVersionGuard.OnVersionFailure("Code (" + EntryPath + "): " + e.Message, assembliesLoaded: true) == EVersionFallback.Refetch)
                {
                    // The same version's files, fetched again: its code is the one already loaded, so the entry can be
                    // tried again; a retry that brought another version needs a clean process.
                    await InitHotfixCode.RetryUpdate(BuildinTextId.NetworkError);
                    if (HotfixVersionGuard.ActiveVersion == version)
                    {
                        continue;
                    }
                }

                // The version's code is loaded by now: only a restart gives another version a clean process.
                LaunchEvents.Bus.PostMessage(new ShowQuitPanelEvent { TextId = BuildinTextId.RestartRequired });
                return false;
            }
        }

        HotfixVersionGuard.MarkGood();
        return true;
    }
}
