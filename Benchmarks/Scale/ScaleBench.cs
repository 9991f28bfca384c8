/*
 * Run reads the command line, then for each content set creates the files, starts nginx and calls
 * RunPair once per pair, with one Figures collecting the runs by name. The steps of RunPair depend
 * on each other: downloading version 1 fills a cache, publishing version 2 updates that cache, and
 * the open and the last hash read it. Our side's times come from the JSON that a ScaleChild
 * process prints, the peers' from what MeteredRun measured around curl or sh. Lines and Table turn
 * the collected runs into the report, which Say prints and gathers for the results file.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tovu.Tests.Shared;

namespace Tovu.Benchmarks.Scale;

/// <summary>
/// The content-at-scale benchmark: generates content sets, serves them from nginx on loopback and runs the package
/// system (a child process per run) and its floor in interleaved pairs, so a change in the machine's load hits both:
/// build against sha256sum of the inputs, first download and a 1 % update against curl --parallel --parallel-max 16,
/// first open against sha256sum of the cached bundles. Every ratio is per pair: median [min, max].
/// </summary>
internal static class ScaleBench
{
    private const string Usage = "usage: Benchmarks scale [--quick] [--pairs N] [--sets COUNTxBYTES,...] [--only build|download] [--work DIR] [--keep] [--wrap 'COMMAND ...']";

    // A command our children run under (strace, perf) when looking into where the time goes; its figures are then not ours alone.
    private static string[] _wrapper = [];

    public static int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        // Looked up before the loop, so the two pairs of --quick are only a default: an explicit
        // --pairs or --sets wins wherever it stands among the arguments.
        var pairs = quick ? 2 : 5;
        string? setsOption = null;
        string? work = null;
        var keep = false;
        string? only = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick": break;
                case "--keep": keep = true; break;
                // The guard requires a value to follow and ++i consumes it. With --pairs as the
                // last argument the guard fails, the default case prints the usage and Run returns
                // 2.
                case "--pairs" when i + 1 < args.Length: pairs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--sets" when i + 1 < args.Length: setsOption = args[++i]; break;
                case "--work" when i + 1 < args.Length: work = Path.GetFullPath(args[++i]); break;
                case "--wrap" when i + 1 < args.Length: _wrapper = args[++i].Split(' ', StringSplitOptions.RemoveEmptyEntries); break;
                // The value is checked before it is consumed, so --only open ends in the usage
                // message. RunPair compares against these two words; null means every measurement.
                case "--only" when i + 1 < args.Length && args[i + 1] is "build" or "download": only = args[++i]; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        // The quick sets hold 20 MB each (100 × 200,000 = 5,000 × 4,000 bytes) and the first four
        // full sets 200 MB each, so between them only the number of bundles varies. The fifth full
        // set is 1 GB, 1,000 × 1,000,000.
        var sets = setsOption != null ? ParseSets(setsOption)
            : quick ? [(100, 200_000L), (1_000, 20_000L), (5_000, 4_000L)]
            : [(100, 2_000_000L), (1_000, 200_000L), (10_000, 20_000L), (50_000, 4_000L), (1_000, 1_000_000L)];
        work ??= Path.Combine(FindRoot() ?? Path.GetTempPath(), "artifacts", "scale-bench");
        Directory.CreateDirectory(work);
        foreach (var tool in new[] { "curl", "sha256sum" })
        {
            if (!OnPath(tool))
            {
                Console.Error.WriteLine($"scale: {tool} is not installed; it is the floor this benchmark measures against");
                return 1;
            }
        }

        var report = new List<string>();
        void Say(string line)
        {
            Console.WriteLine(line);
            report.Add(line);
        }

        Say($"scale benchmark, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, {pairs} pairs per set; load at start {Load()}");
        var rows = new List<(ScaleContent Content, Figures Figures, string LoadBefore, string LoadAfter)>();
        var started = DateTime.UtcNow;
        if (!NginxServer.IsInstalled)
        {
            throw new InvalidOperationException("nginx is not installed on this machine (apt-get install nginx); the scale benchmark serves its content with it");
        }

        foreach (var (count, bytes) in sets)
        {
            var folder = Path.Combine(work, $"set-{count}x{bytes}");
            // A folder of the same count and size, left by --keep or an aborted run, goes first: a
            // cache-0 found in it would make the first download something other than a first
            // download.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            Console.WriteLine($"-- generating {ScaleContent.Megabytes(count * bytes)} in {count:N0} bundles ...");
            var content = ScaleContent.Create(folder, count, bytes);
            var loadBefore = Load();
            // One worker with descriptors and an accept queue for an unbounded client; pid, logs and temp in the set's folder.
            using var nginx = NginxServer.Start(content.Server, new NginxOptions
            {
                WorkerConnections = 16384,
                DescriptorLimit = 65536,
                Backlog = 4096,
                KeepAliveRequests = 100000,
                TcpNoPush = true,
                Folder = Path.Combine(folder, "nginx"),
            });
            var figures = new Figures();
            for (var pair = 0; pair < pairs; pair++)
            {
                RunPair(content, nginx.Address, folder, pair, figures, only);
                Console.WriteLine($"   pair {pair + 1}/{pairs} done, load {Load()}");
            }

            var loadAfter = Load();
            rows.Add((content, figures, loadBefore, loadAfter));
            foreach (var line in figures.Lines(content, loadBefore, loadAfter))
            {
                Say(line);
            }

            if (!keep)
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        Say($"took {(DateTime.UtcNow - started).TotalMinutes:0.0} min; load at end {Load()}");
        Say(string.Empty);
        foreach (var line in Table(rows))
        {
            Say(line);
        }

        var file = Path.Combine(work, $"results-{DateTime.UtcNow:yyyyMMdd-HHmmss}.md");
        File.WriteAllLines(file, report);
        Console.WriteLine("written to " + file);
        return 0;
    }

    /// <summary>
    /// Each run of ours is followed by its peer, because Figures matches them by position: the n-th
    /// run under one name belongs to the n-th under the other, so both lists must grow together.
    /// Folders carry the pair number, so each pair starts with an empty cache.
    /// </summary>
    private static void RunPair(ScaleContent content, string server, string folder, int pair, Figures figures, string? only)
    {
        var cache = Path.Combine(folder, $"cache-{pair}");
        var curlOut = Path.Combine(folder, $"curl-{pair}");
        var buildOut = Path.Combine(folder, $"build-{pair}");

        // Build: the content build against reading and hashing its inputs.
        if (only is null or "build")
        {
            figures.Add("build", Child("build", $"root={content.Project}", $"out={buildOut}"));
            figures.Add("hashInputs", Shell("find \"$1\" -type f -print0 | xargs -0 sha256sum >/dev/null", Path.Combine(content.Project, "Assets")));
            Directory.Delete(buildOut, recursive: true);
        }

        if (only == "build")
        {
            return;
        }

        var key = content.PublicKey ?? string.Empty;
        // The pair before this one left version 2 published, so version 1 has to be put back;
        // otherwise the update further down would find nothing to change.
        content.Publish("1");
        figures.Add("download", Child("download", $"server={server}", $"cache={cache}", $"key={key}"));
        figures.Add("curlDownload", Curl(server, curlOut, content.Version1.Select(b => b.FileName)));
        Directory.Delete(curlOut, recursive: true);
        if (only == "download")
        {
            Directory.Delete(cache, recursive: true);
            return;
        }

        // The update starts from the cache the download child filled, so it must get the same
        // cache path. With 1,000 bundles, 10 of them changed, curl fetches those 10 plus whichever
        // of the version, pointer, manifest and release files exist.
        content.Publish("2");
        figures.Add("update", Child("update", $"server={server}", $"cache={cache}", $"key={key}"));
        figures.Add("curlUpdate", Curl(server, curlOut, content.UpdateFiles()));
        Directory.Delete(curlOut, recursive: true);

        // A new process, so nothing the update held in memory helps the open. It gets no server,
        // as it works from the cache alone.
        figures.Add("open", Child("open", $"cache={cache}", $"key={key}"));
        figures.Add("hashCache", Shell("find \"$1\" -type f -print0 | xargs -0 sha256sum >/dev/null", Path.Combine(cache, "bundles")));
        Directory.Delete(cache, recursive: true);
    }

    private static MeteredRun Child(params string[] arguments)
    {
        var self = typeof(ScaleBench).Assembly.Location;
        var host = Environment.ProcessPath!;
        // Run through dotnet, the process path is the host, and the assembly has to be its first
        // argument. Otherwise the executable beside the assembly, named like it without the
        // extension, is started directly.
        string[] command = Path.GetFileNameWithoutExtension(host) == "dotnet"
            ? [host, self, "scale-child", .. arguments]
            : [Path.Combine(Path.GetDirectoryName(self)!, Path.GetFileNameWithoutExtension(self)), "scale-child", .. arguments];
        // An empty wrapper changes nothing. With --wrap 'strace -f' the command starts with strace
        // and our program becomes its argument; curl and sh are not wrapped.
        command = [.. _wrapper, .. command];
        return MeteredRun.Start(command[0], command.Skip(1));
    }

    /// <summary>
    /// Fetches the files in one curl process. The names go through a config file as url and output
    /// pairs, so tens of thousands of them need not fit on a command line, and the list is written
    /// before the measured run starts.
    /// </summary>
    private static MeteredRun Curl(string server, string output, IEnumerable<string> files)
    {
        Directory.CreateDirectory(output);
        var list = new StringBuilder();
        foreach (var file in files)
        {
            list.Append("url = \"").Append(server).Append('/').Append(ScaleChild.PackageName).Append('/').Append(file).Append("\"\n");
            list.Append("output = \"").Append(Path.Combine(output, file)).Append("\"\n");
        }

        var config = output + ".curlrc";
        File.WriteAllText(config, list.ToString());
        try
        {
            return MeteredRun.Start("curl", ["--parallel", "--parallel-max", "16", "-sS", "--fail", "-K", config]);
        }
        finally
        {
            File.Delete(config);
        }
    }

    /// <summary>
    /// The word after the script fills $0, so the path arrives as $1 and is not parsed as script
    /// text; quoted there, a folder with spaces stays one word. -print0 with -0 does the same for
    /// the file names found.
    /// </summary>
    private static MeteredRun Shell(string script, string argument) => MeteredRun.Start("sh", ["-c", script, "sh", argument]);

    /// <summary>
    /// Turns 100x2000,5x10 into (100, 2000) and (5, 10). Empty entries are skipped; an entry
    /// without an x, or with underscores in a number, throws before any content is generated.
    /// </summary>
    private static List<(int, long)> ParseSets(string text)
        => text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            var parts = s.Split('x');
            return (int.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
        }).ToList();

    private static IEnumerable<string> Table(List<(ScaleContent Content, Figures Figures, string LoadBefore, string LoadAfter)> rows)
    {
        yield return "| Figure (target) | " + string.Join(" | ", rows.Select(r => r.Content.Label)) + " |";
        yield return "|---|" + string.Concat(rows.Select(_ => "---|"));
        foreach (var (name, cell) in Figures.TableRows())
        {
            yield return $"| {name} | " + string.Join(" | ", rows.Select(r => cell(r.Content, r.Figures))) + " |";
        }

        yield return "| load average (1, 5, 15 min) before → after | " + string.Join(" | ", rows.Select(r => $"{r.LoadBefore} → {r.LoadAfter}")) + " |";
    }

    private static string Load() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    private static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(p => File.Exists(Path.Combine(p, tool)));

    private static string? FindRoot()
    {
        for (var directory = new DirectoryInfo(Environment.CurrentDirectory); directory != null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Tovu.slnx")))
            {
                return directory.FullName;
            }
        }

        return null;
    }

    /// <summary>The runs of one set, by name, in pair order.</summary>
    private sealed class Figures
    {
        /// <summary>
        /// The first Add creates a list, so a name is either absent, as when --only skipped it, or
        /// has at least one run. Spread and Paired print a dash for an absent name, and Summary can
        /// rely on a list that is not empty.
        /// </summary>
        private readonly Dictionary<string, List<MeteredRun>> _runs = new(StringComparer.Ordinal);

        public void Add(string name, MeteredRun run) => (_runs.TryGetValue(name, out var list) ? list : _runs[name] = new List<MeteredRun>()).Add(run);

        /// <summary>
        /// Each row is a label with a function from a set and its runs to the cell text. The
        /// Figures is passed in, so Table can apply one row to the figures of each set and Lines to
        /// its own.
        /// </summary>
        public static IEnumerable<(string Name, Func<ScaleContent, Figures, string> Cell)> TableRows()
        {
            yield return ("download, ours / curl time (item 4: ≤ 1.05 for 20 KB and 4 KB bundles)", (_, f) => f.Ratio("download", r => f.Of(r, "downloadMs"), "curlDownload", c => c.WallMs));
            yield return ("download CPU (user+sys), ours / curl (item 3: < 3)", (_, f) => f.Ratio("download", r => f.Of(r, "downloadCpuMs"), "curlDownload", c => c.CpuMs));
            // Both values come from the same child, so this is a spread and not a pair: 16 MB
            // allocated for 200 MB fetched gives 0.08.
            yield return ("allocated bytes per downloaded byte (item 3: < 0.1)", (_, f) => f.Spread("download", r => f.Of(r, "allocatedBytes") / f.Of(r, "bytes"), "0.00"));
            yield return ("full collections during the download", (_, f) => f.Spread("download", r => f.Of(r, "fullCollections"), "0"));
            yield return ("peak RSS of the download, ours / curl (MB)", (_, f) => f.Spread("download", r => f.Of(r, "peakRssMb"), "0") + " / " + f.Spread("curlDownload", c => c.PeakRssMb, "0"));
            yield return ("most descriptors / sockets held, ours (item 2: ≤ 16 connections)", (_, f) => f.Spread("download", r => r.MaxDescriptors, "0") + " / " + f.Spread("download", r => r.MaxSockets, "0"));
            yield return ("most descriptors / sockets held, curl", (_, f) => f.Spread("curlDownload", r => r.MaxDescriptors, "0") + " / " + f.Spread("curlDownload", r => r.MaxSockets, "0"));
            // A difference in milliseconds, not a ratio, and it can be negative: an update of 180
            // ms against 120 ms for curl gives 60.
            yield return ("1 % update: client ms beyond curl's fetch of the same files (item 5: < 100 at 50,000)", (_, f) => f.Paired("update", r => f.UpdateMs(r), "curlUpdate", c => c.WallMs, (a, b) => a - b, "0"));
            // With manifest 30, its GET 5, deciding 10, download 140 and curl 120 ms, the cell is
            // 30 - 5 + 10 + 140 - 120 = 55.
            yield return ("1 % update: client ms beyond the download and the requests (manifest update beyond its GET, deciding, download+switch beyond curl's fetch; the version request left out)", (_, f) =>
                f.Paired("update", r => f.Of(r, "manifestMs") - f.Of(r, "manifestGetMs") + f.Of(r, "decideMs") + f.Of(r, "downloadMs"), "curlUpdate", c => c.WallMs, (a, b) => a - b, "0"));
            yield return ("  of it: manifest update beyond its GET / deciding / download+switch (ms)", (_, f) =>
                f.Spread("update", r => f.Of(r, "manifestMs") - f.Of(r, "manifestGetMs"), "0") + " / " + f.Spread("update", r => f.Of(r, "decideMs"), "0") + " / " + f.Spread("update", r => f.Of(r, "downloadMs"), "0"));
            yield return ("manifest parse alone (ms; item 5: parse and release check < 40 at 10,000)", (_, f) => f.Spread("update", r => f.Of(r, "manifestParseMs"), "0.0"));
            yield return ("clean-up after the update (ms, bundles removed)", (_, f) => f.Spread("update", r => f.Of(r, "cleanupMs"), "0.0") + " ms, " + f.Spread("update", r => f.Of(r, "cleanedFiles"), "0"));
            yield return ("first open of every bundle, ours / sha256sum of the cache", (_, f) => f.Ratio("open", r => f.Of(r, "openMs"), "hashCache", c => c.WallMs));
            yield return ("build / sha256sum of the inputs (item 6: ≤ 2 at 10,000 and more)", (_, f) => f.Ratio("build", r => f.Of(r, "buildMs"), "hashInputs", c => c.WallMs));
            yield return ("build peak RSS (MB; item 6: < 300 for 1 GB)", (_, f) => f.Spread("build", r => f.Of(r, "peakRssMb"), "0"));
            yield return ("release checked by the client", (c, _) => c.PublicKey != null ? "yes" : "no: over the client's limit");
        }

        /// <summary>
        /// The run names here are the ones RunPair adds, and the figure names given to Of are keys
        /// ScaleChild writes, so renaming either needs a change on both sides.
        /// </summary>
        public IEnumerable<string> Lines(ScaleContent content, string loadBefore, string loadAfter)
        {
            yield return $"## {content.Label} bundles of {ScaleContent.Megabytes(content.BundleBytes)} ({content.Changed.Count} changed in the update); load {loadBefore} → {loadAfter}";
            yield return $"   build {Spread("build", r => Of(r, "buildMs"), "0")} ms, sha256sum of the inputs {Spread("hashInputs", r => r.WallMs, "0")} ms, build CPU {Spread("build", r => Of(r, "buildCpuMs"), "0")} ms, peak RSS {Spread("build", r => Of(r, "peakRssMb"), "0")} MB";
            yield return $"   download {Spread("download", r => Of(r, "downloadMs"), "0")} ms, curl {Spread("curlDownload", r => r.WallMs, "0")} ms; CPU {Spread("download", r => Of(r, "downloadCpuMs"), "0")} ms against curl {Spread("curlDownload", r => r.CpuMs, "0")} ms";
            yield return $"   download allocated {Spread("download", r => Of(r, "allocatedBytes") / 1e6, "0")} MB, gen0 {Spread("download", r => Of(r, "gen0Collections"), "0")}, full {Spread("download", r => Of(r, "fullCollections"), "0")}, heap at end {Spread("download", r => Of(r, "managedHeapMb"), "0")} MB, peak RSS {Spread("download", r => Of(r, "peakRssMb"), "0")} MB";
            yield return $"   update: version {Spread("update", r => Of(r, "versionMs"), "0.0")}, manifest {Spread("update", r => Of(r, "manifestMs"), "0.0")} (GET alone {Spread("update", r => Of(r, "manifestGetMs"), "0.0")}, parse {Spread("update", r => Of(r, "manifestParseMs"), "0.0")}), deciding {Spread("update", r => Of(r, "decideMs"), "0.0")}, download+switch {Spread("update", r => Of(r, "downloadMs"), "0.0")}, clean-up {Spread("update", r => Of(r, "cleanupMs"), "0.0")} ms; curl {Spread("curlUpdate", r => r.WallMs, "0.0")} ms";
            yield return $"   first open {Spread("open", r => Of(r, "openMs"), "0")} ms (digest checks {Spread("open", r => Of(r, "verifyMs"), "0")} ms summed over threads), sha256sum of the cache {Spread("hashCache", r => r.WallMs, "0")} ms; start of the package {Spread("open", r => Of(r, "initMs"), "0")} ms";
            foreach (var (name, cell) in TableRows())
            {
                yield return $"   {name}: {cell(content, this)}";
            }
        }

        public double UpdateMs(MeteredRun run) => Of(run, "versionMs") + Of(run, "manifestMs") + Of(run, "decideMs") + Of(run, "downloadMs");

        /// <summary>
        /// Parses the run's JSON anew on each call. GetProperty throws when the mode did not write
        /// the figure: manifestGetMs and manifestParseMs, for example, exist in update runs but not
        /// in download runs.
        /// </summary>
        public double Of(MeteredRun run, string figure)
        {
            using var json = JsonDocument.Parse(run.Result ?? throw new InvalidOperationException("a run printed no RESULT line"));
            return json.RootElement.GetProperty(figure).GetDouble();
        }

        private string Ratio(string ours, Func<MeteredRun, double> ourValue, string peer, Func<MeteredRun, double> peerValue)
            => Paired(ours, ourValue, peer, peerValue, (a, b) => a / b, "0.00");

        /// <summary>
        /// Combines each pair first and summarises afterwards, so load that slowed both sides of a
        /// pair largely cancels out. Ours 110 and 240 ms against 100 and 200 give 1.10 and 1.20,
        /// printed as 1.15 [1.10, 1.20]. Only ours is tested for presence, since RunPair adds the
        /// peer right after it.
        /// </summary>
        private string Paired(string ours, Func<MeteredRun, double> ourValue, string peer, Func<MeteredRun, double> peerValue, Func<double, double, double> combine, string format)
            => _runs.ContainsKey(ours) ? Summary(_runs[ours].Zip(_runs[peer], (a, b) => combine(ourValue(a), peerValue(b))).ToList(), format) : "–";

        private string Spread(string name, Func<MeteredRun, double> value, string format) => _runs.TryGetValue(name, out var runs) ? Summary(runs.Select(value).ToList(), format) : "–";

        /// <summary>
        /// Sorts in place, so callers pass a fresh list and not the stored runs, whose order the
        /// pairing needs. An odd count takes the middle value, an even one the mean of the two
        /// middle ones: 1, 2, 4, 9 gives 3 [1, 9]. A single value is printed without a range.
        /// </summary>
        private static string Summary(List<double> values, string format)
        {
            values.Sort();
            var middle = values.Count % 2 == 1 ? values[values.Count / 2] : (values[(values.Count / 2) - 1] + values[values.Count / 2]) / 2;
            string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
            return values.Count == 1 ? F(middle) : $"{F(middle)} [{F(values[0])}, {F(values[^1])}]";
        }
    }
}
