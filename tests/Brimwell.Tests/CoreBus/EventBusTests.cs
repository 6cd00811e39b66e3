/*
 * Exercises the enum-keyed event bus: the static EventManager tables for zero, one and two
 * arguments, the MessageKey they look listeners up by, and the EventArgsOne and EventArgsTwo lists
 * used directly. Listeners are mostly Recorder methods that append to one shared list, so a single
 * comparison proves who ran, in which order and with which arguments. The EventManager tables are
 * static and outlive a test, so tests that subscribe there must also unsubscribe, or their
 * listeners would answer triggers in later tests. The last tests hold triggering to zero
 * allocations and pin the names and numbers of the message enums.
 */
using Xunit;
using Brimwell.Core;

namespace Brimwell.Tests.CoreBus;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps this class
/// apart from the other allocation measurements that carry the same collection name.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public sealed class EventBusTests
{
    /// <summary>
    /// Alpha.Three and Beta.Three share both name and number but differ in type and underlying
    /// size, so only a key that includes the enum type can tell them apart.
    /// </summary>
    enum Alpha { One = 1, Three = 3 }
    enum Beta : byte { Three = 3 }
    /// <summary>
    /// The largest ulong does not fit in a signed 64-bit integer, so a range-checked conversion to
    /// long would overflow on it.
    /// </summary>
    enum Wide : ulong { Top = ulong.MaxValue }
    /// <summary>
    /// Must stay without listeners in this class: an entry outlives its last listener, so one
    /// no-argument subscription would break the HasEntry check below.
    /// </summary>
    enum Unused { Nobody = 0 }

    /// <summary>Records calls by name; its methods are the listeners, so fresh delegates bind the same (target, method).</summary>
    sealed class Recorder
    {
        public readonly string Name;
        public readonly List<string> Calls;
        public int Count;
        public int Sum;
        public Recorder(string name, List<string> calls) { Name = name; Calls = calls; }
        public void Plain() => Calls.Add(Name);
        public void WithInt(int v) => Calls.Add($"{Name}:{v}");
        public void WithPair(string a, int b) => Calls.Add($"{Name}:{a}{b}");
        /// <summary>
        /// Touches only integer fields, unlike the string-building listeners above, so the
        /// allocation test can use it without adding garbage of its own.
        /// </summary>
        public void Counting(int v) { Count++; Sum += v; }
        public void CountingPair(string a, int b) { Count++; Sum += b; }
        public void CountingPlain() => Count++;
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the list starts empty every time.
    /// </summary>
    readonly List<string> _calls = new();

    [Fact]
    public void Keys_of_different_enums_with_equal_values_do_not_collide()
    {
        var shop = new Recorder("shop", _calls);
        var alpha = new Recorder("alpha", _calls);
        EventManager.StartListening(GUIMessage.ShowShop, shop.Plain);
        EventManager.StartListening(Alpha.Three, alpha.Plain);
        try
        {
            // ChangeBoosterState, ShowShop, Alpha.Three and Beta.Three all have the number 3. A
            // key made of the number alone would reach both listeners here.
            EventManager.TriggerEvent(InventoryMessage.ChangeBoosterState);
            EventManager.TriggerEvent(Beta.Three);
            Assert.Empty(_calls);

            EventManager.TriggerEvent(GUIMessage.ShowShop);
            EventManager.TriggerEvent((Enum)Alpha.Three); // the boxed form finds the same key
            Assert.Equal(new[] { "shop", "alpha" }, _calls);
        }
        finally
        {
            EventManager.StopListening(GUIMessage.ShowShop, shop.Plain);
            EventManager.StopListening(Alpha.Three, alpha.Plain);
        }
    }

    [Fact]
    public void Generic_and_boxed_keys_agree_for_every_underlying_type()
    {
        // The cast to Enum boxes the value and picks the non-generic path. Both paths must give
        // equal keys for byte, ulong and the message enum, or a listener registered one way would
        // be missed by a trigger sent the other way.
        Assert.Equal(MessageKey.Of((Enum)Beta.Three), MessageKey.Of(Beta.Three));
        Assert.Equal(MessageKey.Of((Enum)Wide.Top), MessageKey.Of(Wide.Top));
        Assert.Equal(MessageKey.Of((Enum)GUIMessage.ShowShop), MessageKey.Of(GUIMessage.ShowShop));
        Assert.NotEqual(MessageKey.Of(Alpha.Three), MessageKey.Of(Beta.Three));
    }

    [Fact]
    public void Signature_tables_are_independent()
    {
        var r = new Recorder("r", _calls);
        EventManager.StartListening(GUIMessage.TintBackground, r.Plain);
        try
        {
            // The listener sits in the no-argument table only. Static state belongs to each closed
            // generic type, so the bool, int and pair tables hold nothing for this key.
            EventManager<bool>.TriggerEvent(GUIMessage.TintBackground, true);
            EventManager<int>.TriggerEvent(GUIMessage.TintBackground, 1);
            EventManager<string, int>.TriggerEvent(GUIMessage.TintBackground, "x", 1);
            Assert.Empty(_calls);
        }
        finally
        {
            EventManager.StopListening(GUIMessage.TintBackground, r.Plain);
        }
    }

    [Fact]
    public void A_trigger_nobody_subscribed_to_does_nothing()
    {
        EventManager.TriggerEvent(Unused.Nobody);
        EventManager<int>.TriggerEvent(Unused.Nobody, 1);
        EventManager<string, int>.TriggerEvent(Unused.Nobody, "a", 1);
        // Removing from a key that was never registered has to be harmless too.
        EventManager<int>.StopListening(Unused.Nobody, new Recorder("x", _calls).WithInt);
        // Looking a key up must not create an entry as a side effect; this checks the no-argument
        // table.
        Assert.False(EventManager.HasEntry(MessageKey.Of(Unused.Nobody)));
    }

    [Fact]
    public void Listeners_run_in_registration_order_once_each_and_carry_their_arguments()
    {
        var a = new Recorder("a", _calls);
        var b = new Recorder("b", _calls);
        var c = new Recorder("c", _calls);
        // Registered as b, a, c, so neither sorting by name nor reversing the list could produce
        // the expected order.
        EventManager<string, int>.StartListening(Alpha.One, b.WithPair);
        EventManager<string, int>.StartListening(Alpha.One, a.WithPair);
        EventManager<string, int>.StartListening(Alpha.One, c.WithPair);
        try
        {
            EventManager<string, int>.TriggerEvent(Alpha.One, "x", 7);
            Assert.Equal(new[] { "b:x7", "a:x7", "c:x7" }, _calls);
        }
        finally
        {
            EventManager<string, int>.StopListening(Alpha.One, a.WithPair);
            EventManager<string, int>.StopListening(Alpha.One, b.WithPair);
            EventManager<string, int>.StopListening(Alpha.One, c.WithPair);
        }
    }

    [Fact]
    public void A_freshly_built_listener_removes_every_earlier_registration()
    {
        var r = new Recorder("r", _calls);
        var other = new Recorder("other", _calls);
        EventManager<int>.StartListening(Alpha.Three, new Action<int>(r.WithInt));
        EventManager<int>.StartListening(Alpha.Three, new Action<int>(other.WithInt));
        EventManager<int>.StartListening(Alpha.Three, new Action<int>(r.WithInt)); // twice: called twice
        EventManager<int>.TriggerEvent(Alpha.Three, 1);
        Assert.Equal(new[] { "r:1", "other:1", "r:1" }, _calls);

        // Each call builds a new delegate, which equals the registered one because target and
        // method match. One removal takes out both registrations of r, so the trigger with 2
        // reaches nobody.
        EventManager<int>.StopListening(Alpha.Three, new Action<int>(r.WithInt));
        EventManager<int>.StopListening(Alpha.Three, new Action<int>(other.WithInt));
        _calls.Clear();
        EventManager<int>.TriggerEvent(Alpha.Three, 2);
        Assert.Empty(_calls);
        Assert.True(EventManager<int>.HasEntry(MessageKey.Of(Alpha.Three))); // the entry stays

        // The emptied entry accepts listeners again, and the single "r:3" shows that the removed
        // registrations have not come back.
        EventManager<int>.StartListening(Alpha.Three, r.WithInt);
        EventManager<int>.TriggerEvent(Alpha.Three, 3);
        EventManager<int>.StopListening(Alpha.Three, r.WithInt);
        Assert.Equal(new[] { "r:3" }, _calls);
    }

    [Fact]
    public void Listeners_may_unsubscribe_and_subscribe_during_a_trigger()
    {
        var ev = new EventArgsOne<int>();
        var late = new Recorder("late", _calls);
        // Assigned null first because the lambda refers to its own variable, which must be
        // definitely assigned before it is captured. It reads the variable when it runs, and by
        // then it holds the delegate.
        Action<int> first = null, second = v => _calls.Add("second");
        first = v =>
        {
            _calls.Add("first");
            ev.RemoveListener(first);
            ev.RemoveListener(second);
            ev.AddListener(late.WithInt);
        };
        ev.AddListener(first);
        ev.AddListener(second);

        ev.Invoke(1); // those registered when it began all run
        Assert.Equal(new[] { "first", "second" }, _calls);
        _calls.Clear();
        ev.Invoke(2);
        Assert.Equal(new[] { "late:2" }, _calls);
        // Only late is left: first and second removed themselves during the first call, and late
        // was added once.
        Assert.Equal(1, ev.Count);
    }

    [Fact]
    public void A_failing_listener_fails_on_the_senders_stack_and_leaves_the_event_usable()
    {
        var ev = new EventArgsTwo<string, int>();
        var r = new Recorder("r", _calls);
        Action<string, int> boom = (_, _) => throw new InvalidOperationException("boom");
        ev.AddListener(boom);
        // Assert.Throws accepts only the exact exception type, so a wrapped exception would fail
        // here.
        Assert.Throws<InvalidOperationException>(() => ev.Invoke("a", 1));
        ev.RemoveListener(boom);
        ev.AddListener(r.WithPair);
        ev.Invoke("b", 2);
        Assert.Equal(new[] { "r:b2" }, _calls);
    }

    [Fact]
    public void Triggering_allocates_nothing()
    {
        var r = new Recorder("r", _calls);
        EventManager.StartListening(Alpha.One, r.CountingPlain);
        EventManager<int>.StartListening(Alpha.One, r.Counting);
        EventManager<string, int>.StartListening(Alpha.One, r.CountingPair);
        try
        {
            void Burst(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    EventManager.TriggerEvent(Alpha.One);
                    EventManager<int>.TriggerEvent(Alpha.One, i);
                    EventManager<string, int>.TriggerEvent(Alpha.One, "s", i);
                    // Also measures the path where the key has no entry.
                    EventManager<int>.TriggerEvent(Unused.Nobody, i);
                }
            }
            Burst(10); // warm-up: first-use statics and JIT
            // The counter covers the current thread only, so work on other threads cannot disturb
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Burst(1000);
            // Taken before the assertions, whose own allocations would otherwise be counted.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            // Three listeners times 1010 rounds, 10 of warm-up and 1000 measured, give 3030. The
            // trigger for Unused.Nobody adds none.
            Assert.Equal(3030, r.Count);
        }
        finally
        {
            EventManager.StopListening(Alpha.One, r.CountingPlain);
            EventManager<int>.StopListening(Alpha.One, r.Counting);
            EventManager<string, int>.StopListening(Alpha.One, r.CountingPair);
        }
    }

    [Fact]
    public void The_message_enums_have_their_values()
    {
        // Values and names come back in numeric order, so renaming, inserting or reordering a
        // member fails here. For the enums checked by name alone, a changed number would pass.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Enum.GetValues<InventoryMessage>().Select(v => (int)v));
        Assert.Equal(new[] { "LockItems", "UnlockItems", "ResetSlots", "ChangeBoosterState", "UpdateFreeBoostersAmount" }, Enum.GetNames<InventoryMessage>());
        Assert.Equal(new[] { "ChangeAmountOfGoldenBlocks" }, Enum.GetNames<EconomicMessage>());
        Assert.Equal(new[] { "ShowBoosterDescription", "TintBackground", "TintBackgroundImmediate", "ShowShop", "ParallaxActivated", "EnableInviteButton" }, Enum.GetNames<GUIMessage>());
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Enum.GetValues<GUIMessage>().Select(v => (int)v));
        Assert.Equal(new[] { "Initialized" }, Enum.GetNames<Brimwell.Core.Store>());
        Assert.Equal(new[] { "PushReward" }, Enum.GetNames<DataChange>());
    }
}
