/*
 * Work reaches the host's main thread either through Host.Post or through an await that resumes on
 * the host's synchronization context, and these tests pin down in which frame it runs. Most use
 * TestHost and step frames by hand. The two real-time tests build a host on a real clock and call
 * Run, which returns once the posted work calls Quit.
 */
namespace GameHost.Tests;

public class SynchronizationTests
{
    private sealed class Awaiter : Component
    {
        public List<string> Log { get; } = new();

        public int MainThread { get; private set; }

        public int ResumedOn { get; private set; }

        public long ResumedFrame { get; private set; }

        protected override void OnStart()
        {
            MainThread = Environment.CurrentManagedThreadId;
            // Runs synchronously up to its first await, so "before" is logged inside OnStart. The
            // task is discarded, so only the log shows whether the rest ran.
            _ = RunAsync();
        }

        private async Task RunAsync()
        {
            Log.Add("before");
            // The await captures the context installed during the frame, which brings the lines
            // after it back from the pool thread to the main thread.
            await Task.Run(() => Thread.Sleep(10));
            ResumedOn = Environment.CurrentManagedThreadId;
            ResumedFrame = Host.Time.FrameCount;
            Log.Add("after");
        }
    }

    [Fact]
    public void Await_inside_a_component_resumes_on_the_main_thread_in_a_later_frame()
    {
        using var t = new TestHost();
        var awaiter = new SceneObject("A").Add<Awaiter>();
        Assert.True(t.Host.StepUntil(() => awaiter.Log.Contains("after"), TimeSpan.FromSeconds(10)));
        Assert.Equal(awaiter.MainThread, awaiter.ResumedOn);
        Assert.True(awaiter.ResumedFrame > 1);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        using var t = new TestHost();
        var ranOn = -1;
        var thread = new Thread(() => t.Host.Post(() => ranOn = Environment.CurrentManagedThreadId));
        thread.Start();
        // Joining guarantees the post has happened before the checks, so the -1 proves that
        // posting alone does not run the work.
        thread.Join();
        Assert.Equal(-1, ranOn);
        Assert.Equal(1, t.Host.SynchronizationContext.PendingCount);
        t.Host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Work_posted_during_a_pump_waits_for_the_next_frame()
    {
        using var t = new TestHost();
        var frames = new List<long>();
        t.Host.Post(() =>
        {
            frames.Add(t.Host.Time.FrameCount);
            // Posted while the queue is being run; had the same pump picked it up, the frames
            // would be 1 and 1.
            t.Host.Post(() => frames.Add(t.Host.Time.FrameCount));
        });
        t.Host.StepFrames(2);
        Assert.Equal(new long[] { 1, 2 }, frames);
    }

    [Fact]
    public void The_context_is_installed_only_while_frames_run()
    {
        using var t = new TestHost();
        SynchronizationContext? during = null;
        t.Host.Post(() => during = SynchronizationContext.Current);
        var before = SynchronizationContext.Current;
        t.Host.Step();
        Assert.Same(t.Host.SynchronizationContext, during);
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void While_the_real_time_loop_waits_for_its_next_frame_work_from_another_thread_runs_at_once()
    {
        // One frame a second: work arriving from the thread pool during the wait runs before frame 2 begins.
        using var host = RealTimeHost(targetFrameRate: 1);
        long ranInFrame = -1;
        // The outer post runs in frame 1 and starts a pool task, whose own post then arrives
        // during the wait of about a second before frame 2.
        host.Post(() => _ = Task.Run(() => host.Post(() =>
        {
            ranInFrame = host.Time.FrameCount;
            host.Application.Quit();
        })));

        host.Run();

        Assert.Equal(1, ranInFrame);
        Assert.Equal(1, host.Time.FrameCount);
    }

    [Fact]
    public void In_the_real_time_loop_work_the_main_thread_posts_still_waits_for_the_next_frame()
    {
        using var host = RealTimeHost(targetFrameRate: 200);
        var frames = new List<long>();
        host.Post(() =>
        {
            frames.Add(host.Time.FrameCount);
            // Posted from the main thread, so unlike a post from the pool it does not run during
            // the wait, and frame 2 records it.
            host.Post(() =>
            {
                frames.Add(host.Time.FrameCount);
                host.Application.Quit();
            });
        });

        host.Run();

        Assert.Equal(new long[] { 1, 2 }, frames);
    }

    private static Host RealTimeHost(int targetFrameRate)
    {
        var options = new HostOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "gamehost-tests", Guid.NewGuid().ToString("N")),
            LoadHookAssemblies = [],
            ConsoleOutput = null,
        };
        // A real clock is needed because the wait between frames is what these tests exercise;
        // TestHost uses a manual one.
        var host = new Host(options, new HeadlessBackend(new RealClock()));
        host.Application.TargetFrameRate = targetFrameRate;
        return host;
    }
}
