/*
 * Tests routines, which are iterators started by a component and carried on by the host frame by
 * frame. StartRoutine runs the iterator at once up to its first yield, and later steps resume it
 * when the yielded object is ready: a timed wait, a task, null for the next frame, or another
 * iterator that runs in its place. The tests step the host by hand, often with a fixed frame
 * length, and read the progress from a log. The last ones cover routines that end early, by a
 * stop, by destruction or by an exception.
 */
using System.Collections;

namespace GameHost.Tests;

public class RoutineTests
{
    private sealed class Runner : Component
    {
    }

    /// <summary>
    /// Yields exactly once: ".begin" is logged during StartRoutine, and ".end" only if the host
    /// resumes the routine after the wait.
    /// </summary>
    private static IEnumerator WaitThen(object wait, List<string> log, string tag)
    {
        log.Add(tag + ".begin");
        yield return wait;
        log.Add(tag + ".end");
    }

    /// <summary>
    /// The wait is one game second and each frame lasts 0.1 s. At scale 1, 9 frames give 0.9 s and
    /// 11 give 1.1 s; at scale 2, 6 frames give 1.2 s; at scale 0 game time stands still. The
    /// counts keep clear of exactly 1.0, where rounding would decide.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 9, false)]
    [InlineData(1.0f, 11, true)]
    [InlineData(2.0f, 6, true)]
    [InlineData(0.0f, 100, false)]
    public void Game_time_waits_follow_the_time_scale(float timeScale, int framesOfTenthSecond, bool expectDone)
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = new SceneObject("R").Add<Runner>();
        t.Host.Time.TimeScale = timeScale;
        t.Host.Step(0.1);
        runner.StartRoutine(WaitThen(new WaitForSeconds(1), log, "w"));
        Assert.Equal(new[] { "w.begin" }, log);
        t.Host.StepFrames(framesOfTenthSecond, 0.1);
        Assert.Equal(expectDone, log.Contains("w.end"));
    }

    [Fact]
    public void Real_time_waits_run_while_game_time_is_paused()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = new SceneObject("R").Add<Runner>();
        t.Host.Time.TimeScale = 0;
        runner.StartRoutine(WaitThen(new WaitForRealSeconds(0.5), log, "real"));
        runner.StartRoutine(WaitThen(new WaitForSeconds(0.5), log, "game"));
        // Six frames make 0.6 s of real time, past the 0.5 s wait, while game time stays at 0.
        t.Host.StepFrames(6, 0.1);
        Assert.Contains("real.end", log);
        Assert.DoesNotContain("game.end", log);
        Assert.Equal(0, t.Host.Time.Time);
        // Compared to six decimals because 0.1 has no exact binary form and the error adds up.
        Assert.Equal(0.6, t.Host.Time.UnscaledTime, 6);
    }

    [Fact]
    public void A_frame_wait_resumes_on_the_next_frame_and_nested_routines_run_in_place()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = new SceneObject("R").Add<Runner>();

        IEnumerator Outer()
        {
            log.Add("outer.1@" + t.Host.Time.FrameCount);
            // The inner iterator yields null, a wait of one frame. It begins within the same
            // StartRoutine call, and when it ends in frame 1 the outer one goes on in that same
            // frame, so returning from a nested routine costs no extra frame.
            yield return WaitThen(null!, log, "inner");
            log.Add("outer.2@" + t.Host.Time.FrameCount);
        }

        runner.StartRoutine(Outer());
        t.Host.StepFrames(3);
        Assert.Equal(new[] { "outer.1@0", "inner.begin", "inner.end", "outer.2@1" }, log);
    }

    [Fact]
    public void Waiting_for_a_task_or_an_operation_and_stopping()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = new SceneObject("R").Add<Runner>();
        var source = new TaskCompletionSource();
        runner.StartRoutine(WaitThen(source.Task, log, "task"));
        var stopped = runner.StartRoutine(WaitThen(new WaitForSeconds(0.1), log, "stopped"));
        t.Host.Step();
        runner.StopRoutine(stopped);
        Assert.False(stopped.IsRunning);
        // Ten frames go by with the task still open, so its routine must not move on.
        t.Host.StepFrames(10);
        Assert.DoesNotContain("task.end", log);
        // Completing the task makes the routine ready; the step after it is what the test relies
        // on to resume it.
        source.SetResult();
        t.Host.Step();
        Assert.Contains("task.end", log);
        Assert.DoesNotContain("stopped.end", log);
    }

    [Fact]
    public void Routines_end_with_their_component()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = new SceneObject("R").Add<Runner>();
        var routine = runner.StartRoutine(WaitThen(new WaitForSeconds(0.05), log, "w"));
        runner.Object.Destroy();
        t.Host.StepFrames(10);
        Assert.False(routine.IsRunning);
        Assert.DoesNotContain("w.end", log);
        // The host must let go of the ended routine too, not just mark it as stopped.
        Assert.Equal(0, t.Host.Routines.Count);
    }

    /// <summary>
    /// An iterator's pending finally blocks run when it is disposed, so stopping a routine has to
    /// dispose the whole chain of nested iterators, innermost first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stopped_routine_runs_the_finally_blocks_of_every_nested_iterator(bool byDestroy)
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = new SceneObject("R").Add<Runner>();

        IEnumerator Inner()
        {
            try
            {
                yield return new WaitForSeconds(10);
            }
            finally
            {
                log.Add("inner.finally");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                log.Add("outer.finally");
            }
        }

        var routine = runner.StartRoutine(Outer());
        t.Host.Step();
        if (byDestroy)
        {
            runner.Object.Destroy();
            // Destruction waits for the end of a frame, so a step is needed here, whereas
            // StopRoutine takes effect before it returns.
            t.Host.Step();
        }
        else
        {
            runner.StopRoutine(routine);
        }

        Assert.Equal(new[] { "inner.finally", "outer.finally" }, log);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        using var t = new TestHost();
        var errors = new List<string>();
        t.Host.Console.MessageLogged += (text, _, kind) =>
        {
            if (kind == ELogKind.Exception)
            {
                errors.Add(text);
            }
        };

        IEnumerator Failing()
        {
            // Moves the exception out of the StartRoutine call and into a later frame, where the
            // host has to catch it.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        var routine = new SceneObject("R").Add<Runner>().StartRoutine(Failing());
        t.Host.StepFrames(2);
        Assert.False(routine.IsRunning);
        Assert.Contains(errors, e => e.Contains("routine failed"));
    }
}
