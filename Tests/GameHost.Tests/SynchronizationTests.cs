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
            _ = RunAsync();
        }

        private async Task RunAsync()
        {
            Log.Add("before");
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
}
