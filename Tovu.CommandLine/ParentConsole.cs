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
    private const int FileTypeDisk = 1;
    private const int FileTypePipe = 3;

    /// <summary>
    /// On Windows, attaches to the parent process's console unless the output is redirected (a file or a pipe keeps
    /// its redirection); without a parent console, or on any other system, does nothing. Call it before the first
    /// console write.
    /// </summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        var output = GetStdHandle(StdOutputHandle);
        if (output != IntPtr.Zero && GetFileType(output) is FileTypeDisk or FileTypePipe)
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
    private static extern int GetFileType(IntPtr handle);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);
}
