/*
 * Starts a program, looks at it about every 20 ms until it exits and returns the figures; a
 * non-zero exit code throws instead. Memory, descriptors and sockets come from Linux's /proc,
 * while CPU time is the growth of the total the kernel keeps for this process's reaped children.
 * That total is process-wide, so runs must not overlap, or their CPU times mix. The two Self
 * methods read the same sources for the calling process.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tovu.Benchmarks.Scale;

/// <summary>
/// One run of a program, watched from outside: wall time, CPU time (user+sys, from the kernel's account of reaped
/// children), the peak of its resident memory, and the most descriptors and sockets it held (sampled every 20 ms
/// from /proc, so the watching costs the program nothing). Its last output line that starts with "RESULT " is kept.
/// </summary>
internal sealed class MeteredRun
{
    /// <summary>
    /// The getrusage selector for children that have ended and been waited for; a running child
    /// adds nothing yet.
    /// </summary>
    private const int ChildrenUsage = -1;

    public double WallMs { get; private init; }

    public double CpuMs { get; private init; }

    /// <summary>
    /// Highest VmHWM seen. The kernel keeps that peak itself, so only growth after the last look is
    /// missed.
    /// </summary>
    public double PeakRssMb { get; private init; }

    /// <summary>
    /// Largest count at any single look; a burst between two looks goes unseen.
    /// </summary>
    public int MaxDescriptors { get; private init; }

    public int MaxSockets { get; private init; }

    /// <summary>
    /// Text after the prefix, or null when the program printed no such line.
    /// </summary>
    public string? Result { get; private init; }

    public static MeteredRun Start(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // Baseline for the subtraction below: 1200 ms before and 1950 ms after the child is reaped
        // give 750 ms.
        var before = ChildrenCpuMs();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " could not be started");
        string? result = null;
        var errors = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("RESULT ", StringComparison.Ordinal) == true)
            {
                result = e.Data["RESULT ".Length..];
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            // A null marks the end of the stream. The handler runs on another thread, so the list
            // is locked here and where it is read.
            if (e.Data != null)
            {
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };
        // Both pipes have to be drained while the program runs, or it would block once one filled
        // up.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        int descriptors = 0, sockets = 0;
        double rss = 0;
        // The first look comes after the first 20 ms wait, so a program that ends sooner reports 0
        // for memory, descriptors and sockets.
        while (!process.WaitForExit(20))
        {
            var (fds, socks, hwm) = Sample(process.Id);
            descriptors = Math.Max(descriptors, fds);
            sockets = Math.Max(sockets, socks);
            rss = Math.Max(rss, hwm);
        }

        // The overload with a timeout does not wait for redirected output to be handled; this one
        // does, so the last RESULT line and error lines have arrived before they are used.
        process.WaitForExit();
        var wall = clock.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0)
        {
            lock (errors)
            {
                throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', start.ArgumentList.Take(3))} exited with {process.ExitCode}: {string.Join(" | ", errors.TakeLast(8))}");
            }
        }

        return new MeteredRun
        {
            WallMs = wall,
            CpuMs = ChildrenCpuMs() - before,
            PeakRssMb = rss,
            MaxDescriptors = descriptors,
            MaxSockets = sockets,
            Result = result,
        };
    }

    /// <summary>CPU time (user+sys) of this process so far, in milliseconds.</summary>
    public static double SelfCpuMs() => UsageMs(0);

    /// <summary>The peak resident memory of this process so far (VmHWM), in MB.</summary>
    public static double SelfPeakRssMb() => Status("self").Hwm;

    private static double ChildrenCpuMs() => UsageMs(ChildrenUsage);

    private static double UsageMs(int who)
    {
        if (GetResourceUsage(who, out var usage) != 0)
        {
            throw new InvalidOperationException("getrusage failed: " + Marshal.GetLastPInvokeError());
        }

        // Seconds and microseconds both become milliseconds: user 1 s 250000 µs plus system 0 s
        // 50000 µs gives 1000 + 300 = 1300.
        return (usage.UserSeconds + usage.SystemSeconds) * 1000.0 + (usage.UserMicros + usage.SystemMicros) / 1000.0;
    }

    private static (int Descriptors, int Sockets, double Hwm) Sample(int pid)
    {
        var descriptors = 0;
        var sockets = 0;
        try
        {
            foreach (var fd in Directory.EnumerateFileSystemEntries($"/proc/{pid}/fd"))
            {
                descriptors++;
                // Each entry is a symbolic link, and a socket's target starts with "socket:".
                if (new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true)
                {
                    sockets++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process ended between two looks.
        }

        return (descriptors, sockets, Status(pid.ToString(System.Globalization.CultureInfo.InvariantCulture)).Hwm);
    }

    private static (double Hwm, double Rss) Status(string pid)
    {
        double hwm = 0, rss = 0;
        // A process that has gone leaves the figures at 0, which the caller's Math.Max ignores.
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    hwm = Kilobytes(line) / 1024.0;
                }
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = Kilobytes(line) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }

        return (hwm, rss);
    }

    /// <summary>
    /// Takes the second space-separated piece: a padded VmHWM line with 20480 kB gives 20480, which
    /// the caller turns into 20 MB.
    /// </summary>
    private static double Kilobytes(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// SetLastError keeps errno for the failure message in UsageMs.
    /// </summary>
    [DllImport("libc", EntryPoint = "getrusage", SetLastError = true)]
    private static extern int GetResourceUsage(int who, out ResourceUsage usage);

    /// <summary>
    /// Mirrors the native struct on 64-bit Linux by position: 18 longs, 144 bytes. The call fills
    /// the whole block, so the Rest fields must stay although nothing reads them.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceUsage
    {
        public long UserSeconds;
        public long UserMicros;
        public long SystemSeconds;
        public long SystemMicros;
        public long MaxRss;
        public long Rest1;
        public long Rest2;
        public long Rest3;
        public long Rest4;
        public long Rest5;
        public long Rest6;
        public long Rest7;
        public long Rest8;
        public long Rest9;
        public long Rest10;
        public long Rest11;
        public long Rest12;
        public long Rest13;
    }
}
