/*
 * Checks that an update cut off by a hard kill loses neither the old version nor the bytes already
 * received. The test process installs version 1, then a child process working on the same data
 * folder starts updating to version 2 and is killed while the server holds back half of the
 * largest bundle. A host with a dead server then has to run on version 1, and a second child has
 * to finish the download from the part file. The steps share the data folder and must run in this
 * order, each process or host gone before the next opens it.
 */
using System.Diagnostics;
using GameHost;

namespace PackageSystem.Tests;

/// <summary>A real process killed with SIGKILL in the middle of a download, then started again.</summary>
public sealed class KilledDownloadTests : ServedProjectTests
{
    [Fact]
    public async Task A_kill_during_the_download_restarts_on_the_old_version_and_the_next_run_resumes_and_switches()
    {
        var data = Path.Combine(Project.Root, "data");
        using (var test = new PackageTestHost(Project, data))
        {
            var package = await test.StartHostAsync(Server.Address);
            Assert.True((await test.UpdateAsync(package)).Succeeded);
        }

        Project.Write("Config/Items.bytes", "items v2");
        // One mebibyte of new content makes its bundle the largest in version 2, so MaxBy selects
        // it and half of it is easy to see on disk.
        File.WriteAllBytes(Project.AssetPath("Config/Blob.bytes"), Enumerable.Range(0, 1024 * 1024).Select(i => (byte)(i * 13)).ToArray());
        var big = Project.Build("2").Manifest.Bundles.MaxBy(b => b.Size)!;

        // The big bundle sends half and then holds the connection open: the child is mid-download when it dies.
        var hold = new TaskCompletionSource();
        Server.Hook = async (context, path, number) =>
        {
            if (!path.EndsWith(big.FileName, StringComparison.Ordinal))
            {
                return false;
            }

            var bytes = await File.ReadAllBytesAsync(Path.Combine(Server.RootDirectory, path));
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await context.Response.Body.FlushAsync();
            // The wait ends when the test releases it, when the client's connection breaks, or
            // after 30 seconds, so a failed test cannot leave the request open for good.
            await Task.WhenAny(hold.Task, Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default));
            return true;
        };
        // The path is spelled out because no package object is open in this process while the
        // child runs; it must match the layout that PartPath uses.
        var partPath = Path.Combine(data, "Packages", "DefaultPackage", "temp", big.FileName + ".part");
        var output = new System.Text.StringBuilder();
        using (var child = StartChild(data, Server.Address))
        {
            child.OutputDataReceived += (_, line) =>
            {
                // Output lines arrive on other threads. They are collected so that the failure
                // messages below can show what the child printed.
                lock (output)
                {
                    output.AppendLine(line.Data);
                }
            };
            child.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            // The server sends exactly Size / 2 bytes, rounded down as here, so the condition can
            // be met but the bundle cannot be complete. The two assertions end the loop if the
            // child exits or stalls.
            while (!(File.Exists(partPath) && new FileInfo(partPath).Length >= big.Size / 2))
            {
                Assert.False(child.HasExited, "the child ended early: " + output);
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "the child never got half of the bundle: " + output);
                await Task.Delay(20);
            }

            child.Kill();
            await child.WaitForExitAsync();
            // On Unix a process ended by a signal reports 128 plus the signal number, and SIGKILL
            // is 9: 137. Any other code would mean that the child ended in another way.
            Assert.Equal(137, child.ExitCode);
        }

        // Handlers still waiting are let go, and without the hook the next request for the large
        // bundle is served normally.
        hold.TrySetResult();
        Server.Hook = null;

        // Servers down: the old version, whole.
        using (var test = new PackageTestHost(Project, data))
        {
            var package = await test.StartHostAsync(ContentServer.DeadAddress());
            // The staged version is remembered across the kill, but the current one stays at 1
            // because the files of 2 are not all there.
            Assert.Equal(("1", "2"), (package.CurrentVersion, package.StagedVersion));
            Assert.Equal("items v1", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
        }

        // Servers up: the child resumes with a range request and switches.
        using (var child = StartChild(data, Server.Address))
        {
            // The output is read to its end before waiting for the exit; the other way round, a
            // full pipe could block the child and the wait would never return.
            var second = await child.StandardOutput.ReadToEndAsync();
            await child.WaitForExitAsync();
            Assert.Contains("started 1", second);
            Assert.Contains("done 2", second);
        }

        // The last request for the bundle belongs to the second child. An offset above zero proves
        // that it continued from the bytes the killed process had written.
        Assert.Matches(@"^bytes=[1-9]\d*-$", Server.Requests.Last(r => r.Path.EndsWith(big.FileName, StringComparison.Ordinal)).Range);
    }

    private static Process StartChild(string data, string server)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "PackageSystem.Child.dll");
        // Output can be redirected only with UseShellExecute off. ArgumentList passes each
        // argument whole, so a data path with blanks needs no quoting. The caller disposes the
        // returned process.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { dll, data, server })
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start)!;
    }
}
