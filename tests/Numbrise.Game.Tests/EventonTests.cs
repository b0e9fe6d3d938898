/*
 * Checks the event channels of Eventon<T>, where each payload type has a static handler list of
 * its own. Handlers join through EventStatic to stay or through EventDynamic to run once, and
 * Trigger calls them in subscription order. The tests record what the handlers hear and compare it
 * with the expected sequence, including when handlers join, leave or trigger another channel
 * during a delivery. Because the lists are static, a test has to remove its handlers or call Clear
 * at the end; the tests that share P7 also clear it first.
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
    private sealed class P7 { }

    [Fact]
    public void No_subscriber_or_absent_payload_does_nothing_and_a_double_subscription_runs_twice()
    {
        Eventon<P1>.Trigger(new P1()); // no handler: fine
        var seen = new List<int>();
        Eventon<P1>.Delegate h = p => seen.Add(p.V);
        Eventon<P1>.EventStatic += h;
        Eventon<P1>.EventStatic += h;
        // An absent payload must not reach the handler at all, since h reads p.V and would throw
        // on null.
        Eventon<P1>.Trigger(null!);
        Assert.Empty(seen);
        Eventon<P1>.Trigger(new P1 { V = 1 });
        Assert.Equal(new[] { 1, 1 }, seen);
        // One removal takes one of the two copies, so the value 2 is heard once.
        Eventon<P1>.EventStatic -= h;
        Eventon<P1>.Trigger(new P1 { V = 2 });
        Assert.Equal(new[] { 1, 1, 2 }, seen);
        Eventon<P1>.EventStatic -= h;
        Eventon<P1>.EventStatic -= h; // not subscribed any more: no effect
        Assert.Equal(0, Eventon<P1>.HandlerCount);
    }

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
        // One run from the one-shot plus two from the ordinary subscription. A remover left over
        // from the one-shot would have stopped the count at 2.
        Assert.Equal(3, runs);
        Eventon<P2>.EventStatic -= h;
    }

    [Fact]
    public void Removing_a_one_shot_before_the_trigger_cancels_it()
    {
        var runs = 0;
        Eventon<P3>.Delegate h = _ => runs++;
        Eventon<P3>.EventDynamic += h;
        Eventon<P3>.EventDynamic -= h;
        Eventon<P3>.Trigger(new P3());
        Assert.Equal(0, runs);
        Eventon<P3>.Clear();
    }

    [Fact]
    public void Changes_during_delivery_take_effect_at_the_next_trigger()
    {
        var log = new List<string>();
        // Declared before it has a value because a's body refers to it; it is assigned before the
        // first trigger, when that body runs.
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
        Eventon<P4>.Trigger(new P4());
        // The second delivery makes a add late once more, but that copy would be heard only at a
        // third trigger, so late appears once.
        Assert.Equal(new[] { "a", "late" }, log);
        Eventon<P4>.Clear();
    }

    [Fact]
    public void A_nested_trigger_is_delivered_completely_before_the_outer_one_goes_on()
    {
        var log = new List<string>();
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
        GameState? got = null;
        Eventon<GameState>.Delegate h = s => got = s;
        Eventon<GameState>.EventStatic += h;
        Eventon<GameState>.Trigger(GameState.Over);
        // Removes just this handler. Clear would empty the channel for every other GameState
        // listener too.
        Eventon<GameState>.EventStatic -= h;
        Assert.Equal(GameState.Over, got);
        // Pins the numbering: a kind inserted earlier in the list would shift this value, and one
        // added at the end would change the count below.
        Assert.Equal(30, (int)ObjectKind.FxPayQuest);
        Assert.Equal(31, Enum.GetValues<ObjectKind>().Length);
        Assert.Equal(7, (int)GameState.Clean);
    }

    // "+a" subscribes a, "-a" removes a's newest copy; the trigger hears the rest in subscription order.
    [Theory]
    [InlineData("+a +b +c", "abc")]
    [InlineData("+a +b +a -a", "ab")]
    [InlineData("+a +b +a -a -a", "b")]
    [InlineData("+b +a +b +a -b", "baa")]
    [InlineData("+a +b -c", "ab")]
    [InlineData("-a +a", "a")]
    [InlineData("+a +a +a -a +b +a", "aaba")]
    [InlineData("+a +b +c -b -a -c +c +b", "cb")]
    public void Delivery_keeps_subscription_order_and_removal_takes_the_newest_copy(string script, string heard)
    {
        Eventon<P7>.Clear();
        var log = new System.Text.StringBuilder();
        var handlers = new Dictionary<char, Eventon<P7>.Delegate>();
        foreach (var step in script.Split(' '))
        {
            var name = step[1];
            // One delegate per letter, reused by every later step, so that a removal can match an
            // earlier subscription. A removal of an unseen letter makes a handler that was never
            // subscribed, and must change nothing.
            if (!handlers.TryGetValue(name, out var h)) handlers[name] = h = _ => log.Append(name);
            if (step[0] == '+') Eventon<P7>.EventStatic += h;
            else Eventon<P7>.EventStatic -= h;
        }
        // For "+b +a +b +a -b" the list is b, a, b, a; the newest b goes, which leaves b, a, a.
        Eventon<P7>.Trigger(new P7());
        Assert.Equal(heard, log.ToString());
        Assert.Equal(heard.Length, Eventon<P7>.HandlerCount);
        Eventon<P7>.Clear();
    }

    [Theory]
    [InlineData(0)] // the oldest first, as blocks leave a field
    [InlineData(1)] // the newest first
    [InlineData(2)] // every other one, then the rest
    public void A_field_of_listeners_leaving_keeps_the_order_of_those_that_stay(int order)
    {
        // Enough listeners that the list outgrows its first size and squeezes out its holes on the way.
        Eventon<P7>.Clear();
        const int N = 1500;
        var heard = new List<int>();
        var hs = new Eventon<P7>.Delegate[N];
        for (var i = 0; i < N; i++)
        {
            // A copy for each turn: the lambda would otherwise capture the loop variable itself,
            // and every handler would report its final value.
            var id = i;
            hs[i] = _ => heard.Add(id);
            Eventon<P7>.EventStatic += hs[i];
        }
        // The first two orders leave ten listeners, 1490 to 1499 or 0 to 9. The third takes all
        // odd ones, then the even ones except the first five, and leaves 0, 2, 4, 6 and 8.
        var leaving = order switch
        {
            0 => Enumerable.Range(0, N - 10),
            1 => Enumerable.Range(10, N - 10).Reverse(),
            _ => Enumerable.Range(0, N).Where(i => i % 2 == 1).Concat(Enumerable.Range(0, N).Where(i => i % 2 == 0).Skip(5)),
        };
        var left = new HashSet<int>();
        foreach (var i in leaving)
        {
            Eventon<P7>.EventStatic -= hs[i];
            left.Add(i);
        }
        // One more copy of a staying handler joins at the end, and its newest copy is the one taken out again.
        var stay = Enumerable.Range(0, N).First(i => !left.Contains(i));
        Eventon<P7>.EventStatic += hs[stay];
        Eventon<P7>.Trigger(new P7());
        var expected = Enumerable.Range(0, N).Where(i => !left.Contains(i)).Append(stay).ToList();
        Assert.Equal(expected, heard);
        heard.Clear();
        // Were the older copy taken instead, the staying handler would be heard last rather than
        // first, and the comparison below would fail.
        Eventon<P7>.EventStatic -= hs[stay];
        Eventon<P7>.Trigger(new P7());
        Assert.Equal(expected.Take(expected.Count - 1), heard);
        Eventon<P7>.Clear();
    }
}
