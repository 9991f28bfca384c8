using GameHost;
using Tovu.Client.Core.Tests.Support;

namespace Tovu.Client.Core.Tests.Event;

[Collection(nameof(EngineCollection))]
public sealed class EventRegisterTests : IDisposable
{
    private readonly EngineHarness _harness = EngineHarness.Start();

    public void Dispose()
    {
        _harness.Dispose();
    }

    [Fact]
    public void EventRegister_refuses_duplicates_and_unsubscribes_when_its_object_goes()
    {
        var bus = Engine.CreateModule<EventManager>();
        var calls = 0;
        Action<IEventMessage> listener = _ => calls++;
        var owner = new SceneObject("panel");
        var register = owner.Add<EventRegister>();

        register.AddListener<NetworkErrorEvent>(listener);
        register.AddListener(typeof(NetworkErrorEvent), listener);
        bus.SendMessage(new NetworkErrorEvent());
        Assert.Equal(1, calls);
        Assert.Contains(_harness.Console, m => m.Kind == ELogKind.Warning
            && m.Text == $"Event Listener is Exist : {typeof(NetworkErrorEvent).FullName}");

        owner.Destroy();
        _harness.Frame();
        bus.SendMessage(new NetworkErrorEvent());

        Assert.Equal(1, calls);
    }
}
