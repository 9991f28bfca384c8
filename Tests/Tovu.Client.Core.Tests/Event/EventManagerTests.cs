/*
 * Pins down how EventManager delivers messages through its two kinds of subscription, by message
 * type and by numeric id. SendMessage calls listeners at once, while PostMessage queues until the
 * harness runs a frame. Listeners append tags to the shared _calls list, so the assertions check
 * order as well as number. The tests also cover subscriptions changed during delivery, duplicates,
 * throwing listeners and what remains after OnDestroy.
 */
using GameHost;
using Tovu.Client.Core.Tests.Support;

namespace Tovu.Client.Core.Tests.Event;

[Collection(nameof(EngineCollection))]
public sealed class EventManagerTests : IDisposable
{
    private const int Id = 77;
    private readonly EngineHarness _harness = EngineHarness.Start();
    private readonly EventManager _bus;
    private readonly List<string> _calls = new();

    public EventManagerTests()
    {
        _bus = Engine.CreateModule<EventManager>();
    }

    public void Dispose()
    {
        _harness.Dispose();
    }

    [Fact]
    public void SendDeliversByTypeArgumentOnly()
    {
        _bus.AddListener<PingEvent>(m => _calls.Add("ping:" + ((PingEvent)m).Text));
        _bus.AddListener<IEventMessage>(m => _calls.Add("base"));

        _bus.SendMessage(new PingEvent { Text = "1" });
        // The object is a PingEvent again, but the type argument is IEventMessage, so only the
        // "base" listener hears it. The runtime type plays no part.
        _bus.SendMessage<IEventMessage>(new PingEvent { Text = "2" });

        Assert.Equal(["ping:1", "base"], _calls);
    }

    [Fact]
    public void ListenerRemovingItselfLetsTheOthersRunAndMissesLaterMessages()
    {
        // The variable is declared first so that the lambda can name itself; removal needs the
        // very delegate that was added.
        Action<IEventMessage>? self = null;
        self = _ =>
        {
            _calls.Add("self");
            _bus.RemoveListener<PingEvent>(self!);
        };
        _bus.AddListener<PingEvent>(self);
        _bus.AddListener<PingEvent>(_ => _calls.Add("other"));

        // Removing itself during this send must not make the bus skip "other", which comes next in
        // the list. The second send then reaches "other" alone.
        _bus.SendMessage(new PingEvent());
        _bus.SendMessage(new PingEvent());

        Assert.Equal(["self", "other", "other"], _calls);
    }

    [Fact]
    public void ListenerAddedDuringDeliveryGetsOnlyLaterMessages()
    {
        _bus.AddListener<PingEvent>(_ =>
        {
            _calls.Add("first");
            // The condition holds in the first call only, so "late" is subscribed once and is
            // first called by the second send.
            if (_calls.Count == 1)
            {
                _bus.AddListener<PingEvent>(_ => _calls.Add("late"));
            }
        });

        _bus.SendMessage(new PingEvent());
        _bus.SendMessage(new PingEvent());

        Assert.Equal(["first", "first", "late"], _calls);
    }

    [Fact]
    public void PostedMessagesGoOutInOrderIncludingThosePostedDuringThePass()
    {
        _bus.AddListener<PingEvent>(m =>
        {
            var text = ((PingEvent)m).Text;
            _calls.Add(text);
            if (text == "A")
            {
                _bus.PostMessage(new PingEvent { Text = "from A" });
            }
        });

        _bus.PostMessage(new PingEvent { Text = "A" });
        _bus.PostMessage(new PingEvent { Text = "B" });
        Assert.Empty(_calls);

        _harness.Frame();
        // The message posted while A was being handled joins the queue behind B and still goes out
        // in the same frame.
        Assert.Equal(["A", "B", "from A"], _calls);
    }

    [Fact]
    public void ListenersAreLookedUpAtDispatchNotAtPost()
    {
        // Nobody is subscribed yet. The message is not dropped, because listeners are looked up
        // when the frame dispatches it.
        _bus.PostMessage(new PingEvent { Text = "early" });
        _bus.AddListener<PingEvent>(m => _calls.Add(((PingEvent)m).Text));

        _harness.Frame();

        Assert.Equal(["early"], _calls);
    }

    [Fact]
    public void TypePassRunsBeforeIdPass()
    {
        _bus.AddListener<PingEvent>(_ =>
        {
            _calls.Add("type");
            // Posting to the id queue from the type pass is still in time for this frame, since
            // the id pass comes afterwards.
            _bus.PostMessage(Id, new PingEvent());
        });
        _bus.AddListener(Id, _ =>
        {
            _calls.Add("id");
            // By now the type pass is over, so this message waits for the next frame, where "pong"
            // appears.
            _bus.PostMessage(new PongEvent());
        });
        _bus.AddListener<PongEvent>(_ => _calls.Add("pong"));

        _bus.PostMessage(new PingEvent());
        _harness.Frame();
        Assert.Equal(["type", "id"], _calls);

        _harness.Frame();
        Assert.Equal(["type", "id", "pong"], _calls);
    }

    [Fact]
    public void DuplicateSubscriptionLogsOnceAndIsCalledPerOccurrence()
    {
        Action<IEventMessage> callback = _ => _calls.Add("x");
        _bus.AddListener<PingEvent>(callback);
        // The second subscription is reported as an error but still added, so one send makes two
        // calls.
        _bus.AddListener<PingEvent>(callback);

        _bus.SendMessage(new PingEvent());
        Assert.Equal(2, _calls.Count);
        Assert.Single(_harness.Console, m => m.Kind == ELogKind.Error && m.Text == "监听事件重复添加: PingEvent");

        // One removal takes away one occurrence, so the next send adds a single call and the total
        // goes from 2 to 3.
        _bus.RemoveListener<PingEvent>(callback);
        _bus.SendMessage(new PingEvent());
        Assert.Equal(3, _calls.Count);
    }

    [Fact]
    public void DuplicateOnIdChannelIsSilent()
    {
        Action<IEventMessage> callback = _ => _calls.Add("x");
        _bus.AddListener(Id, callback);
        _bus.AddListener(Id, callback);

        _bus.SendMessage(Id, new PingEvent());

        Assert.Equal(2, _calls.Count);
        // Unlike the type channel, the id channel accepts the duplicate without logging, yet also
        // calls it twice.
        Assert.DoesNotContain(_harness.Console, m => m.Kind == ELogKind.Error);
    }

    [Fact]
    public void ThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        // The throwing listener comes first, so the later ones run only if its exception is caught
        // for each listener separately.
        _bus.AddListener<PingEvent>(_ => throw new InvalidOperationException("boom"));
        _bus.AddListener<PingEvent>(_ => _calls.Add("2"));
        _bus.AddListener<PingEvent>(_ => _calls.Add("3"));
        _bus.AddListener(Id, _ => throw new InvalidOperationException("bang"));
        _bus.AddListener(Id, _ => _calls.Add("id"));

        _bus.SendMessage(new PingEvent());
        // The id channel is tested through the queue, so both the immediate and the posted path
        // must contain an exception.
        _bus.PostMessage(Id, new PingEvent());
        _harness.Frame();

        Assert.Equal(["2", "3", "id"], _calls);
        var errors = _harness.Console.Where(m => m.Kind == ELogKind.Error).Select(m => m.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Event: PingEvent Catch Exception: boom, StackTrace: ", errors[0]);
        Assert.StartsWith("Event: 77 Catch Exception: bang, StackTrace: ", errors[1]);
    }

    [Fact]
    public void RemovingTheLastCallbackRemovesTheKey()
    {
        Action<IEventMessage> callback = _ => _calls.Add("x");
        _bus.AddListener<PingEvent>(callback);
        _bus.RemoveListener<PingEvent>(callback);
        // Removing a callback that is no longer there must be harmless.
        _bus.RemoveListener<PingEvent>(callback);

        // If the earlier subscription had survived, this would log a duplicate error and the send
        // would call twice.
        _bus.AddListener<PingEvent>(callback);
        _bus.SendMessage(new PingEvent());

        Assert.Single(_calls);
        Assert.DoesNotContain(_harness.Console, m => m.Kind == ELogKind.Error);
    }

    [Fact]
    public void DestroyDropsTypeListenersAndQueueButKeepsTheIdChannel()
    {
        _bus.AddListener<PingEvent>(_ => _calls.Add("type"));
        _bus.AddListener(Id, _ => _calls.Add("id"));
        _bus.PostMessage(new PingEvent());

        _bus.OnDestroy();
        // Running the update by hand would deliver the posted message if OnDestroy had left it in
        // the queue.
        _bus.OnUpdate();
        _bus.SendMessage(new PingEvent());
        // Id subscriptions outlive OnDestroy, so this is the one call recorded.
        _bus.SendMessage(Id, new PingEvent());

        Assert.Equal(["id"], _calls);
    }

    private sealed class PingEvent : IEventMessage
    {
        public string Text { get; init; } = string.Empty;
    }

    private sealed class PongEvent : IEventMessage
    {
    }
}
