/*
 * Tweens are started on a TestHost and advanced by stepping frames of 0.1 seconds, so each
 * expected value follows from elapsed time and the easing curve. The curves themselves are also
 * checked directly through Tween.Evaluate.
 */
namespace GameHost.Tests;

public class TweenTests
{
    [Fact]
    public void A_tween_eases_out_to_its_target_and_completes()
    {
        using var t = new TestHost();
        var values = new List<float>();
        var completed = false;
        var tween = t.Host.Tweens.To(0, 1, 1, values.Add);
        tween.Completed += () => completed = true;
        t.Host.StepFrames(5, 0.1);
        // Half of the one-second duration has passed, and the default ease-out gives 1 - 0.5 * 0.5
        // = 0.75.
        Assert.Equal(0.75f, values[^1], 3);
        // Brings the total to 1.1 seconds, past the end, so rounding in the summed frame times
        // cannot leave the tween unfinished.
        t.Host.StepFrames(6, 0.1);
        Assert.Equal(1f, values[^1]);
        Assert.True(completed);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, t.Host.Tweens.Count);
    }

    [Fact]
    public void Stopping_leaves_the_value_where_it_stands_and_a_new_tween_starts_from_there()
    {
        using var t = new TestHost();
        var current = 0f;
        // The start comes from a getter, so it is whatever current holds and not a fixed number.
        var first = t.Host.Tweens.To(() => current, 1, 1, v => current = v);
        t.Host.StepFrames(2, 0.1);
        first.Stop();
        var stoppedAt = current;
        t.Host.StepFrames(3, 0.1);
        Assert.Equal(stoppedAt, current);
        var second = t.Host.Tweens.To(() => current, 0.5f, 0.25f, v => current = v);
        Assert.Equal(stoppedAt, second.From);
        // 0.3 seconds exceed the 0.25 second duration, so the target is reached exactly.
        t.Host.StepFrames(3, 0.1);
        Assert.Equal(0.5f, current);
    }

    /// <summary>
    /// InOutQuad at 0.25 gives 2 * 0.25 * 0.25 = 0.125; the last row shows that time past the end
    /// is held at 1.
    /// </summary>
    [Theory]
    [InlineData(EEase.Linear, 0.5f, 0.5f)]
    [InlineData(EEase.OutQuad, 0.5f, 0.75f)]
    [InlineData(EEase.InQuad, 0.5f, 0.25f)]
    [InlineData(EEase.InOutQuad, 0.25f, 0.125f)]
    [InlineData(EEase.OutQuad, 2f, 1f)]
    public void Easing_curves(EEase ease, float t, float expected) => Assert.Equal(expected, Tween.Evaluate(ease, t), 4);

    [Fact]
    public void A_paused_clock_holds_tweens()
    {
        using var t = new TestHost();
        var value = 0f;
        t.Host.Tweens.To(0, 1, 1, v => value = v);
        t.Host.Time.TimeScale = 0;
        t.Host.StepFrames(10, 0.1);
        Assert.Equal(0, value);
    }
}
