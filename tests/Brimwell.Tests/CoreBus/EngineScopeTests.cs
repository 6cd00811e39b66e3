/*
 * Runs two engines in turn and checks that bus messages and static class events stay within the
 * engine under which they were subscribed. Game builds a host with a Talker that sends six
 * messages per frame and a Listener that counts them, so a listener's counts must equal the frames
 * its own engine ran. The current engine decides where a subscription or a message goes: creating
 * a host or calling MakeCurrent switches it, and a running frame uses its own.
 */
using Brimwell.Board;
using Brimwell.Boosters;
using Brimwell.Core;
using Brimwell.Presentation;
using Xunit;

namespace Brimwell.Tests.CoreBus;

/// <summary>Two running games side by side: each hears only its own bus messages and class notifications.</summary>
[Collection(nameof(AllocationMeasurement))]
public sealed class EngineScopeTests
{
    /// <summary>Every frame, sends each kind of message with its game's id.</summary>
    sealed class Talker : Behaviour
    {
        public int Id;
        public DefenderBalloon Balloon;
        /// <summary>
        /// Sends without naming an engine, so the messages have to land on the one whose frame is
        /// running. The id travels in the two generic messages; the other four can be checked by
        /// count alone.
        /// </summary>
        protected internal override void Update()
        {
            EventManager.TriggerEvent(GUIMessage.ShowShop);
            EventManager<int>.TriggerEvent(EconomicMessage.ChangeAmountOfGoldenBlocks, Id);
            EventManager<int, int>.TriggerEvent(Brimwell.Core.Store.Initialized, Id, Id);
            BoardController.RaiseLevelEnd();
            BoosterController.RaiseFreeze(true);
            Balloon.OnYesButton();
        }
    }

    /// <summary>Subscribes as it is enabled, so under the engine that builds it; counts what it hears.</summary>
    sealed class Listener : Behaviour
    {
        public int Id;
        /// <summary>
        /// Foreign counts messages that carry another game's id; a leak of the messages without an
        /// id shows up as a surplus in the other counts.
        /// </summary>
        public int Plain, One, Two, LevelEnds, Freezes, Yeses, Foreign;
        protected internal override void OnEnable()
        {
            EventManager.StartListening(GUIMessage.ShowShop, OnPlain);
            EventManager<int>.StartListening(EconomicMessage.ChangeAmountOfGoldenBlocks, OnOne);
            EventManager<int, int>.StartListening(Brimwell.Core.Store.Initialized, OnTwo);
            BoardController.OnLevelEnd += OnLevelEnd;
            BoosterController.Freeze += OnFreeze;
            DefenderBalloon.OnYes += OnYes;
        }
        protected internal override void OnDisable()
        {
            EventManager.StopListening(GUIMessage.ShowShop, OnPlain);
            EventManager<int>.StopListening(EconomicMessage.ChangeAmountOfGoldenBlocks, OnOne);
            EventManager<int, int>.StopListening(Brimwell.Core.Store.Initialized, OnTwo);
            BoardController.OnLevelEnd -= OnLevelEnd;
            BoosterController.Freeze -= OnFreeze;
            DefenderBalloon.OnYes -= OnYes;
        }
        void OnPlain() => Plain++;
        void OnOne(int id) { One++; if (id != Id) Foreign++; }
        void OnTwo(int a, int b) { Two++; if (a != Id || b != Id) Foreign++; }
        void OnLevelEnd() => LevelEnds++;
        void OnFreeze(bool on) => Freezes++;
        void OnYes() => Yeses++;
    }

    static (HeadlessHost host, Listener listener) Game(int id)
    {
        var host = new HeadlessHost(); // current from here on
        var go = new GameObject("game" + id);
        var talker = go.AddComponent<Talker>();
        talker.Id = id;
        talker.Balloon = go.AddComponent<DefenderBalloon>();
        // The listener subscribes inside AddComponent, before its Id is set; that works because
        // the talker sends nothing until the first frame.
        var listener = go.AddComponent<Listener>();
        listener.Id = id;
        return (host, listener);
    }

    static void AssertHeard(Listener l, int frames)
    {
        Assert.Equal(0, l.Foreign);
        Assert.Equal(frames, l.Plain);
        Assert.Equal(frames, l.One);
        Assert.Equal(frames, l.Two);
        Assert.Equal(frames, l.LevelEnds);
        Assert.Equal(frames, l.Freezes);
        Assert.Equal(frames, l.Yeses);
    }

    [Fact]
    public void Interleaved_frames_of_two_engines_hear_only_their_own_messages_and_notifications()
    {
        var (a, la) = Game(1);
        var (b, lb) = Game(2);
        using (a)
        using (b)
        {
            for (int i = 0; i < 5; i++)
            {
                a.Frame();
                b.Frame();
                b.Frame(); // b runs twice as many frames, so a leak shows in the counts
            }
            // a ran 5 frames and b 10; had b's messages reached a as well, its counts would read
            // 15.
            AssertHeard(la, 5);
            AssertHeard(lb, 10);

            // Raised with neither engine's frame running: only the current engine's handlers hear it.
            a.Engine.MakeCurrent();
            // One raise outside any frame brings a from 5 to 6, while b stays at 10.
            BoosterController.RaiseFreeze(false);
            EventManager.TriggerEvent(GUIMessage.ShowShop);
            Assert.Equal(6, la.Freezes);
            Assert.Equal(6, la.Plain);
            Assert.Equal(10, lb.Freezes);
            Assert.Equal(10, lb.Plain);
        }
    }

    [Fact]
    public void A_handler_added_under_one_engine_is_not_called_by_another()
    {
        int heardA = 0, heardB = 0;
        Action onA = () => heardA++, onB = () => heardB++;
        // Each pair of subscriptions below goes to the host created just before it, because that
        // one is current.
        using var a = new HeadlessHost();
        BoardController.OnBlocksFall += new BoardController.BlocksFall(onA);
        EventManager.StartListening(DataChange.PushReward, onA);
        using var b = new HeadlessHost();
        BoardController.OnBlocksFall += new BoardController.BlocksFall(onB);
        EventManager.StartListening(DataChange.PushReward, onB);
        try
        {
            EventManager.TriggerEvent(DataChange.PushReward); // b is current
            BoardController.RaiseBlocksFall();
            // Two for b, one from the bus and one from the notification, and none for a, whose
            // handlers were registered under the other engine.
            Assert.Equal((0, 2), (heardA, heardB));
            a.Engine.MakeCurrent();
            EventManager.TriggerEvent(DataChange.PushReward);
            BoardController.RaiseBlocksFall();
            Assert.Equal((2, 2), (heardA, heardB));
        }
        finally
        {
            // Handlers are kept per engine, so the right one must be current before its handlers
            // are removed.
            a.Engine.MakeCurrent();
            // This wrapper is a new object, but delegates compare by target and method, so it
            // matches the one added above.
            BoardController.OnBlocksFall -= new BoardController.BlocksFall(onA);
            EventManager.StopListening(DataChange.PushReward, onA);
            b.Engine.MakeCurrent();
            BoardController.OnBlocksFall -= new BoardController.BlocksFall(onB);
            EventManager.StopListening(DataChange.PushReward, onB);
        }
    }

    [Fact]
    public void Steady_frames_of_two_engines_that_talk_on_the_bus_allocate_nothing()
    {
        var (a, la) = Game(1);
        var (b, lb) = Game(2);
        using (a)
        using (b)
        {
            for (int i = 0; i < 10; i++) { a.Frame(); b.Frame(); } // warm-up: first-use tables and JIT
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) { a.Frame(); b.Frame(); }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            // 10 warm-up frames and 200 measured ones: the counts prove that the messages were
            // really delivered while nothing was allocated.
            AssertHeard(la, 210);
            AssertHeard(lb, 210);
        }
    }
}
