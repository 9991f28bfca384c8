/*
 * Tests how TimeAdjustService fetches the time from a server and shifts the framework clock, using
 * a loopback HTTP server shared by the tests of the class. A test prepares the answer, creates
 * ScheduleService and then TimeAdjustService, and steps frames of zero length until the console
 * shows that the answer was handled. It then compares TimeUtils.NowMs with the device time and
 * looks at the requests received.
 */
using GameHost;
using Microsoft.AspNetCore.Http;
using Tovu.Client.Core.Tests.Support;
using Tovu.Core;

namespace Tovu.Client.Core.Tests.Services;

[Collection(nameof(EngineCollection))]
public sealed class TimeAdjustServiceTests : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly LoopbackServer _server;
    private readonly EngineHarness _harness = EngineHarness.Start();

    public TimeAdjustServiceTests(LoopbackServer server)
    {
        _server = server;
        // The server outlives a single test, and the checks on the number of requests need a fresh
        // start.
        _server.Reset();
    }

    /// <summary>
    /// Device time without the server offset, so the difference from TimeUtils.NowMs is the offset
    /// itself.
    /// </summary>
    private static long DeviceMs(EngineHarness harness) => harness.Time.GetUtcNow().ToUnixTimeMilliseconds();

    public void Dispose()
    {
        _harness.Dispose();
    }

    [Fact]
    public void Needs_ScheduleService()
    {
        var error = Assert.Throws<InvalidOperationException>(() =>
            Engine.CreateModule<TimeAdjustService>(new TimeAdjustService.CreateParam { Url = _server.Url("/time") }));

        Assert.Equal("TimeAdjustService depends on ScheduleService", error.Message);
    }

    [Fact]
    public void Server_ahead_by_five_seconds_moves_the_clock_and_pending_tasks()
    {
        // The clocks stand still while the request runs (frames of 0 s), so the answer can be fixed in advance.
        var serverNow = (DeviceMs(_harness) + 5000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _server.Routes["/time"] = context => context.Response.WriteAsync(serverNow);
        var schedule = Engine.CreateModule<ScheduleService>();
        var fired = false;
        // Scheduled before the adjustment, to show that a shift of the clock also reaches tasks
        // already waiting.
        schedule.AddTask(10000, 0, () => fired = true);

        Engine.CreateModule<TimeAdjustService>(new TimeAdjustService.CreateParam { Url = _server.Url("/time") });
        _harness.RunUntil(() => _harness.Console.Any(m => m.Text.StartsWith("Update server time: ", StringComparison.Ordinal)), 0);

        Assert.Equal(DeviceMs(_harness) + 5000, TimeUtils.NowMs());
        Assert.Equal("GET", Assert.Single(_server.Received).Method);
        Assert.Empty(Assert.Single(_server.Received).RawQuery);

        // The task due 10 s after scheduling now comes about 5 s after the adjustment.
        _harness.Frame(4.9);
        Assert.False(fired);
        _harness.Frame(0.2);
        Assert.True(fired);
    }

    /// <summary>
    /// "0" is refused as a time, "soon" ends in a logged exception, and the 500 answer carries a
    /// well-formed number to show that the status alone rejects it.
    /// </summary>
    [Theory]
    [InlineData(200, "0", "Parse now failed, time string: 0", ELogKind.Error)]
    [InlineData(200, "soon", "soon", ELogKind.Exception)]
    [InlineData(500, "1714564800000", "failed, http code: 500", ELogKind.Error)]
    public void Bad_answers_leave_the_offset_and_are_retried_two_minutes_later(int status, string body, string logged, ELogKind kind)
    {
        _server.Answer("/time", status, body);
        Engine.CreateModule<ScheduleService>();
        Engine.CreateModule<TimeAdjustService>(new TimeAdjustService.CreateParam { Url = _server.Url("/time") });

        _harness.RunUntil(() => _harness.Console.Any(m => m.Kind == kind && m.Text.Contains(logged)), 0);
        Assert.Equal(DeviceMs(_harness), TimeUtils.NowMs());
        Assert.Single(_server.Received);

        // 119 and 0.5 make 119.5 s, just short of the two minutes; one more second passes 120 and
        // sends the second request.
        _harness.Frame(119);
        _harness.Frame(0.5);
        Assert.Single(_server.Received);

        _harness.Frame(1);
        _harness.RunUntil(() => _server.Received.Count == 2, 0);
        Assert.Equal(DeviceMs(_harness), TimeUtils.NowMs());
        if (status != 200)
        {
            Assert.Contains(_harness.Console, m => m.Text == $"Request: {_server.Url("/time")} failed, http code: 500");
        }
    }
}
