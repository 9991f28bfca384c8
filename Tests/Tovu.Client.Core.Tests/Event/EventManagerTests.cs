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
    public void Send_delivers_by_type_argument_only()
    {
        _bus.AddListener<PingEvent>(m => _calls.Add("ping:" + ((PingEvent)m).Text));
        _bus.AddListener<IEventMessage>(m => _calls.Add("base"));

        _bus.SendMessage(new PingEvent { Text = "1" });
        _bus.SendMessage<IEventMessage>(new PingEvent { Text = "2" });

        Assert.Equal(["ping:1", "base"], _calls);
    }

    [Fact]
    public void Listener_removing_itself_lets_the_others_run_and_misses_later_messages()
    {
        Action<IEventMessage>? self = null;
        self = _ =>
        {
            _calls.Add("self");
            _bus.RemoveListener<PingEvent>(self!);
        };
        _bus.AddListener<PingEvent>(self);
        _bus.AddListener<PingEvent>(_ => _calls.Add("other"));

        _bus.SendMessage(new PingEvent());
        _bus.SendMessage(new PingEvent());

        Assert.Equal(["self", "other", "other"], _calls);
    }

    [Fact]
    public void Listener_added_during_delivery_gets_only_later_messages()
    {
        _bus.AddListener<PingEvent>(_ =>
        {
            _calls.Add("first");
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
    public void Posted_messages_go_out_in_order_including_those_posted_during_the_pass()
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
        Assert.Equal(["A", "B", "from A"], _calls);
    }

    [Fact]
    public void Listeners_are_looked_up_at_dispatch_not_at_post()
    {
        _bus.PostMessage(new PingEvent { Text = "early" });
        _bus.AddListener<PingEvent>(m => _calls.Add(((PingEvent)m).Text));

        _harness.Frame();

        Assert.Equal(["early"], _calls);
    }

    [Fact]
    public void Type_pass_runs_before_id_pass()
    {
        _bus.AddListener<PingEvent>(_ =>
        {
            _calls.Add("type");
            _bus.PostMessage(Id, new PingEvent());
        });
        _bus.AddListener(Id, _ =>
        {
            _calls.Add("id");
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
    public void Duplicate_subscription_logs_once_and_is_called_per_occurrence()
    {
        Action<IEventMessage> callback = _ => _calls.Add("x");
        _bus.AddListener<PingEvent>(callback);
        _bus.AddListener<PingEvent>(callback);

        _bus.SendMessage(new PingEvent());
        Assert.Equal(2, _calls.Count);
        Assert.Single(_harness.Console, m => m.Kind == ELogKind.Error && m.Text == "监听事件重复添加: PingEvent");

        _bus.RemoveListener<PingEvent>(callback);
        _bus.SendMessage(new PingEvent());
        Assert.Equal(3, _calls.Count);
    }

    [Fact]
    public void Duplicate_on_id_channel_is_silent()
    {
        Action<IEventMessage> callback = _ => _calls.Add("x");
        _bus.AddListener(Id, callback);
        _bus.AddListener(Id, callback);

        _bus.SendMessage(Id, new PingEvent());

        Assert.Equal(2, _calls.Count);
        Assert.DoesNotContain(_harness.Console, m => m.Kind == ELogKind.Error);
    }

    [Fact]
    public void Throwing_listener_is_logged_and_the_others_still_run()
    {
        _bus.AddListener<PingEvent>(_ => throw new InvalidOperationException("boom"));
        _bus.AddListener<PingEvent>(_ => _calls.Add("2"));
        _bus.AddListener<PingEvent>(_ => _calls.Add("3"));
        _bus.AddListener(Id, _ => throw new InvalidOperationException("bang"));
        _bus.AddListener(Id, _ => _calls.Add("id"));

        _bus.SendMessage(new PingEvent());
        _bus.PostMessage(Id, new PingEvent());
        _harness.Frame();

        Assert.Equal(["2", "3", "id"], _calls);
        var errors = _harness.Console.Where(m => m.Kind == ELogKind.Error).Select(m => m.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Event: PingEvent Catch Exception: boom, StackTrace: ", errors[0]);
        Assert.StartsWith("Event: 77 Catch Exception: bang, StackTrace: ", errors[1]);
    }

    [Fact]
    public void Removing_the_last_callback_removes_the_key()
    {
        Action<IEventMessage> callback = _ => _calls.Add("x");
        _bus.AddListener<PingEvent>(callback);
        _bus.RemoveListener<PingEvent>(callback);
        _bus.RemoveListener<PingEvent>(callback);

        _bus.AddListener<PingEvent>(callback);
        _bus.SendMessage(new PingEvent());

        Assert.Single(_calls);
        Assert.DoesNotContain(_harness.Console, m => m.Kind == ELogKind.Error);
    }

    [Fact]
    public void Destroy_drops_type_listeners_and_queue_but_keeps_the_id_channel()
    {
        _bus.AddListener<PingEvent>(_ => _calls.Add("type"));
        _bus.AddListener(Id, _ => _calls.Add("id"));
        _bus.PostMessage(new PingEvent());

        _bus.OnDestroy();
        _bus.OnUpdate();
        _bus.SendMessage(new PingEvent());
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
