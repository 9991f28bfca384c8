using System.Runtime.InteropServices;

namespace Tovu.CommandLine;

/// <summary>
/// A window-subsystem executable on Windows starts without a console, so its help and errors would reach nobody.
/// Attaching to the console of the terminal it was started from lets them reach the person who typed the command.
/// </summary>
public static class ParentConsole
{
    private const int StdOutputHandle = -11;
    private const int AttachParentProcess = -1;

    /// <summary>
    /// On Windows, attaches to the parent process's console when the output goes nowhere yet (a pipe or a file keeps
    /// its redirection); without a parent console, or on any other system, does nothing. Call it before the first
    /// console write.
    /// </summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows() || GetStdHandle(StdOutputHandle) != IntPtr.Zero)
        {
            return;
        }

        AttachConsole(AttachParentProcess);
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern IntPtr GetStdHandle(int handle);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);
}
