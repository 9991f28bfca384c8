using System.Runtime.InteropServices;

/// <summary>
/// Loaded into the launcher through DOTNET_STARTUP_HOOKS by the memory run: on SIGUSR1, sent by the harness once the
/// game has taken over, it collects fully and writes the heap figures to stderr.
/// </summary>
internal static class StartupHook
{
    private const int SigUsr1 = 10;
    private static PosixSignalRegistration? _registration;

    public static void Initialize()
    {
        _registration = PosixSignalRegistration.Create((PosixSignal)SigUsr1, context =>
        {
            context.Cancel = true;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
            Console.Error.WriteLine(FormattableString.Invariant(
                $"launch-bench heap: live {GC.GetTotalMemory(false)} heap {info.HeapSizeBytes} loh {info.GenerationInfo[3].SizeAfterBytes}"));
        });
    }
}
