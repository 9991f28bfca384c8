using Tovu.Client.Plugins.Packages;
using Tovu.Client;
using Tovu.Client.Resource;
using Tovu.Main;

namespace Tovu.Tests.Shared;

/// <summary>Undoes what a launch leaves in the process, so the next launch in the same test run starts clean.</summary>
internal static class LaunchReset
{
    /// <summary>Destroys the engine and empties the module slots its destruction leaves filled.</summary>
    public static void Modules()
    {
        Engine.Destroy();
        ModuleSingleton<LogService>.DestroySingleton();
        ModuleSingleton<MainThreadTaskService>.DestroySingleton();
        ModuleSingleton<EventManager>.DestroySingleton();
        ModuleSingleton<ScheduleService>.DestroySingleton();
        ModuleSingleton<DelayTaskService>.DestroySingleton();
        ModuleSingleton<RetryTaskService>.DestroySingleton();
        ModuleSingleton<ResourceManager>.DestroySingleton();
    }

    /// <summary>Shuts the package system down and drops the assembly names a code step appended.</summary>
    public static void PackagesAndCode()
    {
        PackageUtils.Shutdown();
        InitHotfixCode.HotfixDllNameList.RemoveRange(3, InitHotfixCode.HotfixDllNameList.Count - 3);
        InitHotfixCode.AotDllNameList.Clear();
    }
}
