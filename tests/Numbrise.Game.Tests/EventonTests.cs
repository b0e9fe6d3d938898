/*
 * Pins down the delivery rules of the static event channels, where each payload type has its own
 * handler list. EventStatic keeps a handler until it is removed, EventDynamic gives it one
 * delivery, and Trigger calls the handlers in order of subscription. The lists are static and
 * outlive a test, so the tests take their handlers off or call Clear at the end. The later tests
 * cover changes made in the middle of a delivery and triggers raised from inside a handler.
 */
using Numbrise.Game.Core;

namespace Numbrise.Game.Tests;

public class EventonTests
{
    // Each test uses a payload type of its own, so channels never leak between tests.
    private sealed class P1 { public int V; }
    private sealed class P2 { }
    private sealed class P3 { }
    private sealed class P4 { }
    private sealed class P5 { }
    private sealed class P6 { }

    [Fact]
    public void No_subscriber_or_absent_payload_does_nothing_and_a_double_subscription_runs_twice()
    {
        Eventon<P1>.Trigger(new P1()); // no handler: fine
        var seen = new List<int>();
        Eventon<P1>.Delegate h = p => seen.Add(p.V);
        Eventon<P1>.EventStatic += h;
        Eventon<P1>.EventStatic += h;
        // An absent payload is dropped before it reaches a handler; h would throw on p.V
        // otherwise.
        Eventon<P1>.Trigger(null!);
        Assert.Empty(seen);
        Eventon<P1>.Trigger(new P1 { V = 1 });
        Assert.Equal(new[] { 1, 1 }, seen);
        // Takes off one of the two subscriptions, so the next trigger adds a single 2.
        Eventon<P1>.EventStatic -= h;
        Eventon<P1>.Trigger(new P1 { V = 2 });
        Assert.Equal(new[] { 1, 1, 2 }, seen);
        Eventon<P1>.EventStatic -= h;
        Eventon<P1>.EventStatic -= h; // not subscribed any more: no effect
        Assert.Equal(0, Eventon<P1>.HandlerCount);
    }

    /// <summary>
    /// The run count goes 1 after two triggers as a one-shot, then 1 + 2 = 3 once the same handler
    /// is subscribed normally.
    /// </summary>
    [Fact]
    public void A_one_shot_handler_runs_once_and_leaves_nothing_behind()
    {
        var runs = 0;
        Eventon<P2>.Delegate h = _ => runs++;
        Eventon<P2>.EventDynamic += h;
        Eventon<P2>.Trigger(new P2());
        Eventon<P2>.Trigger(new P2());
        Assert.Equal(1, runs);
        Assert.Equal(0, Eventon<P2>.HandlerCount);

        // A later ordinary subscription of the same handler is not stripped by an old remover.
        Eventon<P2>.EventStatic += h;
        Eventon<P2>.Trigger(new P2());
        Eventon<P2>.Trigger(new P2());
        Assert.Equal(3, runs);
        Eventon<P2>.EventStatic -= h;
    }

    [Fact]
    public void Removing_a_one_shot_before_the_trigger_cancels_it()
    {
        var runs = 0;
        Eventon<P3>.Delegate h = _ => runs++;
        Eventon<P3>.EventDynamic += h;
        // Removal goes through the same event it was added to and must find the handler, even
        // though a one-shot needs extra bookkeeping to take itself off.
        Eventon<P3>.EventDynamic -= h;
        Eventon<P3>.Trigger(new P3());
        Assert.Equal(0, runs);
        Eventon<P3>.Clear();
    }

    [Fact]
    public void Changes_during_delivery_take_effect_at_the_next_trigger()
    {
        var log = new List<string>();
        // Declared before a because a captures it, and filled in below before the first trigger.
        // The capture is of the variable, so a sees the later value.
        Eventon<P4>.Delegate? b = null;
        Eventon<P4>.Delegate late = _ => log.Add("late");
        Eventon<P4>.Delegate a = _ =>
        {
            log.Add("a");
            Eventon<P4>.EventStatic -= b!;   // b still hears this delivery
            Eventon<P4>.EventStatic += late; // late does not
        };
        b = _ => log.Add("b");
        Eventon<P4>.EventStatic += a;
        Eventon<P4>.EventStatic += b;
        Eventon<P4>.Trigger(new P4());
        Assert.Equal(new[] { "a", "b" }, log);
        log.Clear();
        // The list is now a and late. During this delivery a adds late a second time, which again
        // waits for the following trigger, so late is logged once.
        Eventon<P4>.Trigger(new P4());
        Assert.Equal(new[] { "a", "late" }, log);
        Eventon<P4>.Clear();
    }

    [Fact]
    public void A_nested_trigger_is_delivered_completely_before_the_outer_one_goes_on()
    {
        var log = new List<string>();
        // Lambdas written in place cannot be removed with -=, so Clear has to empty both channels
        // at the end.
        Eventon<P5>.EventStatic += _ => { log.Add("outer1"); Eventon<P6>.Trigger(new P6()); };
        Eventon<P5>.EventStatic += _ => log.Add("outer2");
        Eventon<P6>.EventStatic += _ => log.Add("inner1");
        Eventon<P6>.EventStatic += _ => log.Add("inner2");
        Eventon<P5>.Trigger(new P5());
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2" }, log);
        Eventon<P5>.Clear();
        Eventon<P6>.Clear();
    }

    [Fact]
    public void Enumeration_channels_carry_values_and_keep_their_numbers()
    {
        // Nullable so that a handler that was never called can be told from one that received the
        // value numbered 0.
        GameState? got = null;
        Eventon<GameState>.Delegate h = s => got = s;
        Eventon<GameState>.EventStatic += h;
        Eventon<GameState>.Trigger(GameState.Over);
        Eventon<GameState>.EventStatic -= h;
        Assert.Equal(GameState.Over, got);
        // The numbers themselves are relied on. Inserting or reordering a member moves those after
        // it, which this line and the two below are meant to reveal.
        Assert.Equal(30, (int)ObjectKind.FxPayQuest);
        Assert.Equal(31, Enum.GetValues<ObjectKind>().Length);
        Assert.Equal(7, (int)GameState.Clean);
    }
}
