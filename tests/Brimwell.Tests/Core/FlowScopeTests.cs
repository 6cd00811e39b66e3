/*
 * Checks that a FlowLocal value belongs to the flow of tasks that set it. A task inherits the
 * value from the flow that starts it until FlowScope.BeginFresh gives it a scope of its own. From
 * there values begin at their defaults, and writes stay inside.
 */
using Xunit;

namespace Brimwell.Tests.Core;

public class FlowScopeTests
{
    static readonly FlowLocal<string> Value = new(static () => "default");

    [Fact]
    public async Task A_value_reaches_the_tasks_a_flow_starts_and_survives_a_write_inside_an_awaited_method()
    {
        Value.Value = "mine";
        Assert.Equal("mine", await Task.Run(() => Value.Value));
        // The write happens after a yield inside the awaited method and must still show in the
        // caller; an AsyncLocal set there would be restored on return.
        await SetLater("set inside");
        Assert.Equal("set inside", Value.Value);
    }

    static async Task SetLater(string v)
    {
        await Task.Yield();
        Value.Value = v;
    }

    [Fact]
    public async Task Flows_that_began_fresh_side_by_side_never_see_each_others_values()
    {
        using var bothSet = new Barrier(2);
        string Run(string mine)
        {
            FlowScope.BeginFresh();
            Assert.Equal("default", Value.Value);
            Value.Value = mine;
            // Each task waits here until the other has written too, so a shared value would be
            // seen by at least one of them.
            bothSet.SignalAndWait();
            return Value.Value;
        }
        var a = Task.Run(() => Run("a"));
        var b = Task.Run(() => Run("b"));
        Assert.Equal(new[] { "a", "b" }, await Task.WhenAll(a, b));
    }

    [Fact]
    public void A_fresh_flow_starts_a_process_setting_from_the_process_value_and_changes_it_for_itself()
    {
        string secret = SecurePreferences.DefaultSecret;
        Assert.False(string.IsNullOrEmpty(secret));
        var other = Task.Run(() =>
        {
            FlowScope.BeginFresh();
            string seen = SecurePreferences.DefaultSecret;
            SecurePreferences.DefaultSecret = "changed";
            return seen;
        }).Result;
        Assert.Equal(secret, other);
        Assert.Equal(secret, SecurePreferences.DefaultSecret);
    }
}
