/*
 * Feeds the same seeded operations to EventManager and to a simple list, then compares the
 * listener ids each one recorded. Both sides derive from Script, whose React decides what a called
 * listener does, so they stay in step until the bus delivers differently. Two further tests check
 * the order left after many removals and that sending does not allocate.
 */
using Tovu.Client.Core.Tests.Support;

namespace Tovu.Client.Core.Tests.Event;

/// <summary>
/// The bus against a plain list that copies itself on every delivery: long random runs of subscribing (duplicates
/// included), removing the first occurrence and sending, with listeners that change the subscriptions or send again
/// while they are called. Every call sequence must match the plain list's.
/// </summary>
[Collection(nameof(EngineCollection))]
public sealed class EventDeliveryModelTests : IDisposable
{
    /// <summary>
    /// Listener ids run from 0 to 47. Far more are added than that, so duplicates are common.
    /// </summary>
    private const int Pool = 48;
    private readonly EngineHarness _harness = EngineHarness.Start();
    private readonly EventManager _bus;

    public EventDeliveryModelTests()
    {
        _bus = Engine.CreateModule<EventManager>();
    }

    public void Dispose() => _harness.Dispose();

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Delivery_matches_a_copy_per_delivery(int seed, bool reentrant)
    {
        var model = new ModelBus();
        var real = new RealBus(_bus);
        var random = new Random(seed);
        for (var step = 0; step < 2000; step++)
        {
            // Rolls 0 to 4 add, 5 to 8 remove and 9 sends, so 2000 steps make about 200 sends.
            // Both numbers are drawn before branching, which keeps a seed's run repeatable.
            var roll = random.Next(10);
            var id = random.Next(Pool);
            // Subscriptions slightly outnumber removals, so the lists grow past the compaction threshold.
            if (roll < 5)
            {
                model.Add(id);
                real.Add(id);
            }
            else if (roll < 9)
            {
                model.Remove(id);
                real.Remove(id);
            }
            else
            {
                model.Reentrant = real.Reentrant = reentrant;
                model.Send();
                real.Send();
            }
        }

        // Guards against an empty success: two nearly empty call lists would also be equal.
        Assert.True(model.Calls.Count > 500);
        Assert.Equal(model.Calls, real.Calls);
    }

    [Fact]
    public void Removing_many_subscriptions_keeps_the_order_of_the_rest()
    {
        var real = new RealBus(_bus);
        var ids = Enumerable.Range(0, 200).ToList();
        foreach (var id in ids)
        {
            real.Add(id % Pool);
        }

        // Removes the first occurrence of every even id: the first 48 even slots' worth of holes, enough to compact.
        for (var id = 0; id < Pool; id += 2)
        {
            real.Remove(id);
        }

        real.Send();

        // The 200 entries are 0 to 47 four times and then 0 to 7. Removing the first of each even
        // id takes 24 out and leaves 176; List.Remove also drops the first match, so it gives the
        // expected order.
        var expected = ids.Select(i => i % Pool).ToList();
        for (var id = 0; id < Pool; id += 2)
        {
            expected.Remove(id);
        }

        Assert.Equal(expected, real.Calls);
    }

    [Fact]
    public void Send_allocates_nothing_per_delivery()
    {
        var received = 0;
        for (var i = 0; i < 10; i++)
        {
            _bus.AddListener<PingEvent>(_ => received++);
        }

        var message = new PingEvent();
        // Warms up both overloads, so that one-time allocations fall before the first reading.
        for (var i = 0; i < 100; i++)
        {
            _bus.SendMessage(message);
            _bus.SendMessage(7, message);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            _bus.SendMessage(message);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Ten listeners times 100 warm-up and 1000 measured sends. The total shows that the
        // measured sends did deliver, and that sends under id 7 did not reach these listeners.
        Assert.Equal(11000, received);
    }

    private sealed class PingEvent : IEventMessage
    {
    }

    /// <summary>What a listener does when it is called, chosen by its id; nesting and adding stay bounded to the outer delivery.</summary>
    private abstract class Script
    {
        public List<int> Calls { get; } = new();

        public bool Reentrant { get; set; }

        /// <summary>
        /// 1 during the outermost delivery and 2 in one nested inside it.
        /// </summary>
        protected int Depth { get; set; }

        public abstract void Add(int id);

        public abstract void Remove(int id);

        public abstract void Send();

        protected void React(int id)
        {
            // Recorded before reacting, so the ids of a nested delivery come after the id that
            // caused it.
            Calls.Add(id);
            if (!Reentrant)
            {
                return;
            }

            // Id 6 removes its own first occurrence, id 7 adds 52 % 48 = 4, id 8 removes 41, and
            // ids 3 and 9 send again. Remainders 4 and 5 do nothing. Adding and sending need depth
            // 1; without that limit, nested sends could recurse without end.
            switch (id % 6)
            {
                case 0:
                    Remove(id);
                    break;
                case 1 when Depth == 1:
                    Add((id * 7 + 3) % Pool);
                    break;
                case 2:
                    Remove((id * 5 + 1) % Pool);
                    break;
                case 3 when Depth == 1 && id < 12:
                    Send();
                    break;
            }
        }
    }

    private sealed class ModelBus : Script
    {
        private readonly List<int> _listeners = new();

        public override void Add(int id) => _listeners.Add(id);

        public override void Remove(int id) => _listeners.Remove(id);

        public override void Send()
        {
            Depth++;
            // The copy sets the rule the bus must match: a listener added during a delivery waits
            // for the next one, and one removed during it is still called.
            foreach (var id in _listeners.ToList())
            {
                React(id);
            }

            Depth--;
        }
    }

    private sealed class RealBus : Script
    {
        private readonly EventManager _bus;
        /// <summary>
        /// One delegate per id, kept for the object's life, so that RemoveListener gets the same
        /// delegate AddListener was given.
        /// </summary>
        private readonly Action<IEventMessage>[] _listeners = new Action<IEventMessage>[Pool];

        public RealBus(EventManager bus)
        {
            _bus = bus;
            for (var i = 0; i < Pool; i++)
            {
                // The lambda needs its own copy; capturing i would make every listener report 48.
                var id = i;
                _listeners[i] = _ => React(id);
            }
        }

        /// <summary>
        /// Add, Remove and Send must use the same event id, here 5.
        /// </summary>
        public override void Add(int id) => _bus.AddListener(5, _listeners[id]);

        public override void Remove(int id) => _bus.RemoveListener(5, _listeners[id]);

        public override void Send()
        {
            Depth++;
            _bus.SendMessage(5, new PingEvent());
            Depth--;
        }
    }
}
