using Tovu.Main;

namespace Tovu.Tests.Shared;

internal static partial class ProcessReset
{
    // The first three names are the application's own; a code step appends the rest.
    static partial void Code()
    {
        InitHotfixCode.HotfixDllNameList.RemoveRange(3, InitHotfixCode.HotfixDllNameList.Count - 3);
        InitHotfixCode.AotDllNameList.Clear();
    }
}
