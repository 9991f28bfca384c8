/*
 * Measures how long the launcher takes from process start to several log lines, next to a minimal
 * floor program run under the same load. It checks that the built files exist, starts the dev
 * services on a local port, makes uncounted warm-up runs, then alternates floor and launcher runs
 * and prints medians. TimeFloor and TimeLauncher read the child's output and stamp matching lines;
 * LaunchMarks holds the texts they must match. An optional last launch reports heap sizes through
 * a startup hook. The final block stops the services and deletes the temporary data folder, also
 * after a failure. It relies on /proc and libc, so it needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

// Launch benchmark: starts the dev services once, then runs the floor program and the real launcher in turn (interleaved,
// so a change in machine load hits both alike), timing the lines each one writes from the moment it was started.
// Usage (from the repository root, after ./run.sh has built everything once and the floor is built):
//   dotnet Benchmarks/Launch/LaunchBench/bin/Release/net10.0/LaunchBench.dll [--runs N] [--memory] [--app Tovu.App.dll]
var runs = 7;
var memory = false;
var timeline = false;
string? appOption = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard requires a value to follow, and ++i consumes it. "--runs" as the last argument
        // therefore falls through to the usage message and exit code 2.
        case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--memory": memory = true; break;
        case "--timeline": timeline = true; break;
        // Made absolute against the caller's directory here, because the child processes run with
        // the repository root as their working directory.
        case "--app" when i + 1 < args.Length: appOption = Path.GetFullPath(args[++i]); break;
        default:
            Console.Error.WriteLine("usage: LaunchBench [--runs N] [--memory] [--timeline] [--app Tovu.App.dll]");
            return 2;
    }
}

var root = FindRoot(Environment.CurrentDirectory);
string Rel(string path) => Path.Combine(root, path);
var app = appOption ?? Rel("artifacts/launcher/Tovu.App.dll");
var services = Rel("Tools/Cli/bin/Release/net10.0/tovu.dll");
var floor = Rel("Benchmarks/Launch/LaunchFloor/bin/Release/net10.0/LaunchFloor.dll");
var settings = Rel("artifacts/HotfixCodeSettings.json");
// Done before the services start, so this early return leaves no process or folder behind.
foreach (var needed in new[] { app, services, floor, settings })
{
    if (!File.Exists(needed))
    {
        Console.Error.WriteLine($"launch-bench: {needed} is missing; run ./run.sh once and build Benchmarks/Launch/LaunchFloor in Release");
        return 1;
    }
}

var port = FreePort();
// A unique folder per benchmark keeps the user's own launcher data out of the measurement. All
// launches below share it, so the later ones find the cache filled.
var data = Path.Combine(Path.GetTempPath(), "tovu-launch-bench-" + Guid.NewGuid().ToString("N"));
using var server = Start(services, root, "serve", "--port", port.ToString(CultureInfo.InvariantCulture), "--profile", "normal");
try
{
    await WaitForPort(port);
    string[] launcherArgs = ["--gateway", $"http://127.0.0.1:{port}", "--hotfix-settings", settings, "--data", data];

    // The first launch fills the data folder (preferences, package cache); it and one floor run are not counted.
    await TimeFloor(floor, root);
    await TimeLauncher(app, root, launcherArgs, null);
    // Placed after the warm-up launch, so it shows a launch with a filled cache, and its times are
    // not added to the results.
    if (timeline)
    {
        // One more launch with every line it writes, to see where the time between the marks goes.
        await TimeLauncher(app, root, launcherArgs, null, (ms, line) =>
            Console.WriteLine(FormattableString.Invariant($"{ms,7:0.0}  {(line.Length > 110 ? line[..110] + "..." : line)}")));
    }

    var floorTimes = new List<double>();
    var marks = new Dictionary<string, List<double>>();
    for (var run = 0; run < runs; run++)
    {
        floorTimes.Add(await TimeFloor(floor, root));
        foreach (var (name, ms) in await TimeLauncher(app, root, launcherArgs, null))
        {
            (marks.TryGetValue(name, out var list) ? list : marks[name] = new List<double>()).Add(ms);
        }
    }

    Console.WriteLine(FormattableString.Invariant($"load at end: {File.ReadAllText("/proc/loadavg").Trim()}"));
    Console.WriteLine(FormattableString.Invariant($"runs: {runs} (interleaved), milliseconds from process start; median [min, max]"));
    Console.WriteLine(FormattableString.Invariant($"{"floor: window and one frame",-58} {Summary(floorTimes)}"));
    foreach (var (name, list) in marks)
    {
        Console.WriteLine(FormattableString.Invariant($"{name,-58} {Summary(list)}"));
    }

    // Pairing by index works because each counted run adds one floor time and one hand-over time:
    // TimeLauncher stops at the first hand-over line. For a hand-over at 1300 ms and a floor of
    // 400 ms, the ratio is (1300 - 100) / 400 = 3.00.
    if (marks.TryGetValue(LaunchMarks.HandOver, out var handOver))
    {
        // Each pair is one interleaved run, so the spread of the ratio is the spread of the pairs.
        var ratios = handOver.Zip(floorTimes, (l, f) => (l - LaunchMarks.ConsentPollMs) / f).ToList();
        Console.WriteLine(FormattableString.Invariant($"{"ratio: (hand-over - 100 ms poll) / floor",-58} {Summary(ratios, "0.00")}"));
    }

    // A launch of its own, after the timed ones, so that neither the hook nor the collection
    // affects the times.
    if (memory)
    {
        var heap = await MeasureHeap(app, root, launcherArgs);
        Console.WriteLine("heap at the game (after a full collection): " + heap);
    }

    return 0;
}
finally
{
    // Disposing a Process does not end it, so the services are killed here. The exception is
    // swallowed so that the data folder is still deleted.
    try
    {
        server.Kill(entireProcessTree: true);
        server.WaitForExit();
    }
    catch (InvalidOperationException)
    {
    }

    if (Directory.Exists(data))
    {
        Directory.Delete(data, recursive: true);
    }
}

// Returns the milliseconds until the floor program reports its frame. The clock starts before the
// process does, so runtime startup is included. Output is read to its end, and if several lines
// match, the last one counts.
static async Task<double> TimeFloor(string floor, string root)
{
    var clock = Stopwatch.StartNew();
    using var process = Start(floor, root);
    // Negative means no matching line was seen, which becomes an exception below.
    double drawn = -1;
    while (await process.StandardOutput.ReadLineAsync() is { } line)
    {
        if (line.Contains("frame drawn", StringComparison.Ordinal))
        {
            drawn = clock.Elapsed.TotalMilliseconds;
        }
    }

    await process.WaitForExitAsync();
    return drawn >= 0 ? drawn : throw new InvalidOperationException("the floor program drew no frame");
}

// Starts the launcher, stamps its output lines and returns the marks in the order they appeared.
// The launcher is killed once it reaches the game; atGame, when given, runs before that, while the
// process is still alive.
static async Task<List<(string Name, double Ms)>> TimeLauncher(string app, string root, string[] args, Func<Process, Task>? atGame,
    Action<double, string>? eachLine = null)
{
    var marks = new List<(string, double)>();
    var clock = Stopwatch.StartNew();
    using var process = Start(app, root, args);
    // One delay for the whole launch, not one per line, so steady output cannot extend the 60
    // seconds. It does not cover atGame.
    var timeout = Task.Delay(TimeSpan.FromSeconds(60));
    try
    {
        var first = true;
        while (true)
        {
            var read = process.StandardOutput.ReadLineAsync();
            if (await Task.WhenAny(read, timeout) == timeout)
            {
                throw new TimeoutException("the launcher did not reach the game within 60 s");
            }

            // A null line means the output was closed before the hand-over; the error stream is
            // added to the message to show why.
            var line = await read ?? throw new InvalidOperationException("the launcher ended before the game: " + await process.StandardError.ReadToEndAsync());
            // Taken before the callback runs, so the time spent printing a line is not counted in
            // that line's stamp.
            var ms = clock.Elapsed.TotalMilliseconds;
            eachLine?.Invoke(ms, line);
            if (first)
            {
                marks.Add(("first log line", ms));
                first = false;
            }

            foreach (var (mark, name) in LaunchMarks.Marks)
            {
                if (line.Contains(mark, StringComparison.Ordinal))
                {
                    marks.Add((name, ms));
                }
            }

            // Tested after the loop over the marks, because the hand-over line is itself a mark
            // and must be recorded before leaving.
            if (line.Contains(LaunchMarks.HandOverLine, StringComparison.Ordinal))
            {
                break;
            }
        }

        if (atGame != null)
        {
            await atGame(process);
        }
    }
    finally
    {
        // Runs on success too. Waiting for the exit keeps this launcher from overlapping the next
        // timed run.
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }

    return marks;
}

// Launches once more with this benchmark's StartupHook loaded into the launcher, signals it at the
// game and parses the line it writes to the error stream. The result stays "not reported" if no
// such line arrives.
static async Task<string> MeasureHeap(string app, string root, string[] args)
{
    var hook = typeof(StartupHook).Assembly.Location;
    var result = "not reported";
    // Set on this process because Start's child inherits its environment. The finally block clears
    // it so that later children run without the hook.
    Environment.SetEnvironmentVariable("DOTNET_STARTUP_HOOKS", hook);
    try
    {
        await TimeLauncher(app, root, args, async process =>
        {
            // Let the game's first frames settle, then ask the hook for the figures.
            await Task.Delay(TimeSpan.FromSeconds(1));
            // The return value is dropped: if the signal fails, no figures arrive and the wait
            // below runs out.
            _ = Kill(process.Id, 10);
            var wait = Task.Delay(TimeSpan.FromSeconds(10));
            while (true)
            {
                var read = process.StandardError.ReadLineAsync();
                // When the delay wins, the pending read is not awaited, so a silent launcher
                // cannot block here.
                if (await Task.WhenAny(read, wait) == wait || await read is not { } line)
                {
                    return;
                }

                if (line.StartsWith("launch-bench heap:", StringComparison.Ordinal))
                {
                    // The prefix fills parts 0 and 1, and each figure follows one label word,
                    // hence 3, 5 and 7.
                    var parts = line.Split(' ');
                    static string Mb(string bytes) => (long.Parse(bytes, CultureInfo.InvariantCulture) / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
                    result = $"live {Mb(parts[3])}, heap {Mb(parts[5])}, large-object heap {Mb(parts[7])}";
                    return;
                }
            }
        });
    }
    finally
    {
        Environment.SetEnvironmentVariable("DOTNET_STARTUP_HOOKS", null);
    }

    return result;
}

static Process Start(string dll, string root, params string[] args)
{
    // Both streams are redirected so that callers can read them and child output does not mix with
    // the report.
    var info = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
    info.ArgumentList.Add(dll);
    foreach (var arg in args)
    {
        info.ArgumentList.Add(arg);
    }

    info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
    return Process.Start(info) ?? throw new InvalidOperationException("cannot start " + dll);
}

static async Task WaitForPort(int port)
{
    // A refused connection is retried after 100 ms, up to 300 times, so the pauses add up to about
    // 30 seconds.
    for (var i = 0; i < 300; i++)
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            return;
        }
        catch (SocketException)
        {
            await Task.Delay(100);
        }
    }

    throw new TimeoutException("the dev services did not start");
}

static int FreePort()
{
    // Port 0 lets the system choose, and the number is known only after Start. The listener is
    // closed on return so that the services can bind the port.
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

static string FindRoot(string start)
{
    // Walks up from the start folder to the first one holding the solution file; the parent of the
    // top folder is null, which ends the search.
    for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Tovu.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new InvalidOperationException("run inside the repository");
}

// Formats the median, minimum and maximum; the list must not be empty. For 100, 200, 300 and 400
// the two middle values average to 250, giving "250 [100, 400]".
static string Summary(List<double> values, string format = "0")
{
    var sorted = values.Order().ToList();
    var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    return string.Format(CultureInfo.InvariantCulture, "{0} [{1}, {2}]", median.ToString(format, CultureInfo.InvariantCulture),
        sorted[0].ToString(format, CultureInfo.InvariantCulture), sorted[^1].ToString(format, CultureInfo.InvariantCulture));
}

// Process.Kill can only terminate, so sending another signal needs the native call.
[DllImport("libc", EntryPoint = "kill", SetLastError = true)]
static extern int Kill(int pid, int signal);

/// <summary>The launcher's own lines the harness times.</summary>
internal static class LaunchMarks
{
    /// <summary>
    /// Must match the launcher's log text exactly, including case. If that text changes,
    /// TimeLauncher no longer sees the hand-over and fails.
    /// </summary>
    public const string HandOverLine = "Run Task Completed: EnterHotfix";
    public const string HandOver = "hand-over to the game (EnterHotfix done)";
    public const double ConsentPollMs = 100;

    /// <summary>
    /// Mark is searched for anywhere in a line; Name is both the key under which the runs are
    /// collected and the label in the report.
    /// </summary>
    public static readonly (string Mark, string Name)[] Marks =
    [
        ("Begin Run Task: RequestRemoteProjectConfig", "remote configuration request begins"),
        ("Begin Run Task: InitPackages", "package start begins"),
        ("Begin Run Task: InitHotfixCode", "hotfix code loading begins"),
        (HandOverLine, HandOver),
    ];
}
