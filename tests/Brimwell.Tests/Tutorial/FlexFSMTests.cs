/*
 * Checks FlexFSM by recording what it calls, in order. Every state is a Recorder that appends its
 * callbacks to the shared _log, while a MemoryLogSink collects the errors the machine reports, so
 * a test compares one list for behaviour and the other for misuse. The usual path is WithStates,
 * then ChangeState to choose a start, then Activate, and only then events, updates or blips. xUnit
 * builds a new instance of the class for each test case, so the log, the sink and the machine all
 * start empty.
 */
using Brimwell.Tutorial;
using Xunit;

namespace Brimwell.Tests.Tutorial;

/// <summary>The general machine on its own: entering and leaving, events only the current state hears, one blip level, misuse logged.</summary>
public sealed class FlexFSMTests : IDisposable
{
    enum S { A, B, C }
    enum E { Go, Other }
    /// <summary>
    /// Elsewhere.A has the same underlying value as S.A, zero, so nothing but the enumeration type
    /// can tell the two apart.
    /// </summary>
    enum Elsewhere { A }

    sealed class Recorder : FlexState
    {
        readonly string _name;
        readonly List<string> _log;
        /// <summary>
        /// The accepted events are declared before the state is registered. A state built without
        /// any, such as B in WithStates, ignores every event sent to it.
        /// </summary>
        public Recorder(string name, List<string> log, params E[] accepts)
        {
            _name = name;
            _log = log;
            foreach (var e in accepts) AddEvent(e);
        }
        public override void Configure(object owner) => _log.Add(_name + ".configure");
        public override void OnEnter(object owner) => _log.Add(_name + ".enter");
        public override void OnExit(object owner) => _log.Add(_name + ".exit");
        public override void Reason(object owner) => _log.Add(_name + ".reason");
        public override void Act(object owner) => _log.Add(_name + ".act");
        /// <summary>
        /// The arguments are joined with commas, so Go with 1 and "x" sent to A is logged as
        /// "A.event Go 1,x".
        /// </summary>
        public override void OnEvent(FlexId eventId, IReadOnlyList<object> args) => _log.Add($"{_name}.event {eventId} {string.Join(",", args)}");
    }

    readonly List<string> _log = new();
    readonly MemoryLogSink _errors = new();
    readonly FlexFSM _fsm = new("owner");

    /// <summary>
    /// Log is static and shared beyond this instance, so the sink added here has to be removed in
    /// Dispose, or it would go on collecting lines after the test.
    /// </summary>
    public FlexFSMTests() => Log.AddSink(_errors);
    public void Dispose() => Log.RemoveSink(_errors);

    /// <summary>
    /// Filtered afresh from the sink at each read, so it must be read after the action under test.
    /// </summary>
    string[] Errors => _errors.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    /// <summary>
    /// Registers three states and then clears the log, so that tests see no configure lines. No
    /// state is chosen and the machine is not active yet; the caller does both. A and C accept Go,
    /// B accepts nothing.
    /// </summary>
    FlexFSM WithStates()
    {
        _fsm.AddState(S.A, new Recorder("A", _log, E.Go));
        _fsm.AddState(S.B, new Recorder("B", _log));
        _fsm.AddState(S.C, new Recorder("C", _log, E.Go));
        _log.Clear();
        return _fsm;
    }

    [Fact]
    public void A_state_is_configured_once_on_registration_and_entered_by_the_change_that_chooses_it()
    {
        _fsm.AddState(S.A, new Recorder("A", _log));
        Assert.Equal(new[] { "A.configure" }, _log);
        _fsm.ChangeState(S.A);
        // Entered although the machine is not active; activating enters nothing again.
        Assert.Equal(new[] { "A.configure", "A.enter" }, _log);
        // Asking while inactive answers false even though A has been entered, and logs the one
        // error expected at the end.
        Assert.False(_fsm.IsCurrentState(S.A));
        _fsm.Activate();
        Assert.True(_fsm.IsCurrentState(S.A));
        Assert.Equal(2, _log.Count);
        Assert.Equal(new[] { "Can't check current state: FSM is not active" }, Errors);
    }

    [Fact]
    public void Changing_leaves_the_old_state_then_enters_the_new_one_and_a_change_to_itself_repeats_both()
    {
        var fsm = WithStates();
        fsm.ChangeState(S.A);
        fsm.Activate();
        fsm.ChangeState(S.B);
        // A change to the current state is not skipped: it adds B.exit and a second B.enter.
        fsm.ChangeState(S.B);
        Assert.Equal(new[] { "A.enter", "A.exit", "B.enter", "B.exit", "B.enter" }, _log);
        Assert.Equal("B", fsm.GetCurrentStateName());
        fsm.UpdateFSM();
        // Skipping the five enter and exit lines leaves what the single update added: Reason runs
        // before Act.
        Assert.Equal(new[] { "B.reason", "B.act" }, _log.Skip(5));
    }

    [Fact]
    public void Only_the_current_state_hears_an_event_it_declared_and_nothing_is_queued()
    {
        var fsm = WithStates();
        fsm.ChangeState(S.B);
        fsm.Activate();
        fsm.NotifyEvent(E.Go, 7);         // B did not declare it: lost, not logged
        fsm.ChangeState(S.A);
        fsm.NotifyEvent(E.Other);         // A did not declare this one
        fsm.NotifyEvent(E.Go, 1, "x");
        // The Go sent with 7 while B was current does not turn up after A is entered, which shows
        // that lost events are not kept for the next state.
        Assert.Equal(new[] { "B.enter", "B.exit", "A.enter", "A.event Go 1,x" }, _log);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_blip_returns_to_the_state_before_it_leaving_and_entering_each_once()
    {
        var fsm = WithStates();
        fsm.ChangeState(S.A);
        fsm.Activate();
        fsm.PushBlipState(S.A);           // already there: nothing
        fsm.PushBlipState(S.B);
        fsm.RevertBlipState();
        Assert.Equal(new[] { "A.enter", "A.exit", "B.enter", "B.exit", "A.enter" }, _log);
        Assert.True(fsm.IsCurrentState(S.A));
        // The first revert used up the remembered state, so this one only logs an error.
        fsm.RevertBlipState();            // nothing remembered any more
        Assert.Equal(new[] { "Attempting to revert a blip state that hasn't been defined" }, Errors);
    }

    [Fact]
    public void A_second_blip_before_reverting_remembers_the_first_blip()
    {
        var fsm = WithStates();
        fsm.ChangeState(S.A);
        fsm.Activate();
        fsm.PushBlipState(S.B);
        fsm.PushBlipState(S.C);
        // The path is A, B, C. Reverting lands on B, which was current when C was pushed, and not
        // on A.
        fsm.RevertBlipState();
        Assert.True(fsm.IsCurrentState(S.B));
    }

    [Fact]
    public void Deactivating_keeps_the_state_and_activating_again_resumes_it_without_entering()
    {
        var fsm = WithStates();
        fsm.ChangeState(S.C);
        fsm.Activate();
        fsm.DeActivate();
        Assert.False(fsm.IsActive());
        fsm.Activate();
        Assert.True(fsm.IsCurrentState(S.C));
        // A single enter and no exit: neither deactivating nor activating again calls the state.
        Assert.Equal(new[] { "C.enter" }, _log);
    }

    [Fact]
    public void Identifiers_compare_by_enumeration_and_value()
    {
        var fsm = WithStates();
        fsm.ChangeState(S.A);
        fsm.Activate();
        Assert.False(fsm.IsCurrentState(Elsewhere.A));
        Assert.True(FlexId.Of(S.B).Is(S.B));
        Assert.False(FlexId.Of(S.A).Equals(FlexId.Of(Elsewhere.A)));
    }

    /// <summary>
    /// The first text selects a case in the switch below and the second is the exact error
    /// expected. A new row needs a case with the same text, otherwise nothing runs and the check on
    /// the errors fails.
    /// </summary>
    public static TheoryData<string, string> Misuses => new()
    {
        { "activate empty", "Can't activate FSM: FSM has no states" },
        { "activate without start", "Can't activate FSM: No starting state has been defined" },
        { "duplicate id", "Can't add state: state is already present" },
        { "duplicate object", "Can't add state: state is already present" },
        { "duplicate event", "Can't add event: event is already present" },
        { "notify inactive", "Can't notify event: FSM is not active" },
        { "update inactive", "Can't update FSM: FSM is not active" },
        { "name inactive", "Can't get current state name: FSM is not active" },
        { "unknown id", "Can't get state from ID: state Not found" },
    };

    [Theory, MemberData(nameof(Misuses))]
    public void Every_misuse_is_logged_with_its_text_and_changes_nothing(string misuse, string message)
    {
        var a = new Recorder("A", _log, E.Go);
        switch (misuse)
        {
            case "activate empty": _fsm.Activate(); break;
            case "activate without start": _fsm.AddState(S.A, a); _fsm.Activate(); break;
            case "duplicate id": _fsm.AddState(S.A, a); _fsm.AddState(S.A, new Recorder("A2", _log)); break;
            // The same object is refused under a different identifier as well, with the same text
            // as a repeated identifier.
            case "duplicate object": _fsm.AddState(S.A, a); _fsm.AddState(S.B, a); break;
            // This misuse belongs to the state alone, since Go was already declared in its
            // constructor; the machine is not involved.
            case "duplicate event": a.AddEvent(E.Go); break;
            case "notify inactive": _fsm.AddState(S.A, a); _fsm.ChangeState(S.A); _fsm.NotifyEvent(E.Go); break;
            case "update inactive": _fsm.AddState(S.A, a); _fsm.ChangeState(S.A); _fsm.UpdateFSM(); break;
            case "name inactive": Assert.Equal("", _fsm.GetCurrentStateName()); break;
            case "unknown id": _fsm.AddState(S.A, a); _fsm.ChangeState(S.B); break;
        }
        // Comparing with a one-element array also proves that the misuse logs no second, follow-up
        // error.
        Assert.Equal(new[] { message }, Errors);
        Assert.False(_fsm.IsActive());
        // No line from A2 means that the refused state was not even configured, and no event line
        // means that the inactive machine passed nothing on.
        Assert.DoesNotContain(_log, l => l.StartsWith("A2", StringComparison.Ordinal) || l.Contains(".event"));
    }
}
