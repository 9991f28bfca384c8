/*
 * Checks what the host's Console does with a message: the kind it carries, the MessageLogged
 * callback and the text written to ConsoleOutput. Tests that read the output pass a StringWriter
 * in through the TestHost options. Listeners run before the logging call returns, so results are
 * asserted straight away without stepping a frame.
 */
namespace GameHost.Tests;

public class ConsoleTests
{
    /// <summary>
    /// The numbers are pinned along with the names, so reordering the enum's members fails here.
    /// </summary>
    [Theory]
    [InlineData(ELogKind.Error, 0, "Error")]
    [InlineData(ELogKind.Assert, 1, "Assert")]
    [InlineData(ELogKind.Warning, 2, "Warning")]
    [InlineData(ELogKind.Log, 3, "Log")]
    [InlineData(ELogKind.Exception, 4, "Exception")]
    public void Kinds_have_their_numbers_and_names(ELogKind kind, int number, string name)
    {
        Assert.Equal(number, (int)kind);
        Assert.Equal(name, kind.ToString());
    }

    [Fact]
    public void The_callback_gets_each_main_thread_message_with_kind_and_stack()
    {
        var output = new StringWriter();
        using var t = new TestHost(o => o.ConsoleOutput = output);
        var got = new List<(string Text, string Stack, ELogKind Kind)>();
        t.Host.Console.MessageLogged += (text, stack, kind) => got.Add((text, stack, kind));

        t.Host.Console.Log("plain");
        t.Host.Console.LogWarning("careful");
        t.Host.Console.LogError("bad");
        t.Host.Console.LogAssert("false");
        t.Host.Console.LogException(new InvalidOperationException("thrown"));

        Assert.Equal(new[] { ELogKind.Log, ELogKind.Warning, ELogKind.Error, ELogKind.Assert, ELogKind.Exception }, got.Select(g => g.Kind));
        Assert.Equal("plain", got[0].Text);
        Assert.Equal(string.Empty, got[0].Stack);
        // An error's stack reaches back to the method that logged it, whereas the plain message
        // above has an empty one.
        Assert.Contains(nameof(The_callback_gets_each_main_thread_message_with_kind_and_stack), got[2].Stack);
        Assert.Equal("System.InvalidOperationException: thrown", got[4].Text);
        var lines = output.ToString().Split(Environment.NewLine);
        Assert.Equal("plain", lines[0]);
        Assert.Equal("Warning: careful", lines[1]);
    }

    [Fact]
    public void Messages_from_other_threads_reach_stdout_but_not_the_callback()
    {
        var output = new StringWriter();
        using var t = new TestHost(o => o.ConsoleOutput = output);
        var got = new List<string>();
        t.Host.Console.MessageLogged += (text, _, _) => got.Add(text);
        var thread = new Thread(() => t.Host.Console.Log("from worker"));
        thread.Start();
        // Joining first ensures the worker's call has finished, so an empty list means the
        // callback was skipped and not merely late.
        thread.Join();
        Assert.Empty(got);
        Assert.Contains("from worker", output.ToString());
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others()
    {
        using var t = new TestHost();
        var got = 0;
        // The throwing listener is added first. A plain multicast call would end at its exception,
        // so the count reaches 1 only if listeners are guarded one by one.
        t.Host.Console.MessageLogged += (_, _, _) => throw new InvalidOperationException();
        t.Host.Console.MessageLogged += (_, _, _) => got++;
        t.Host.Console.Log("x");
        Assert.Equal(1, got);
    }
}
