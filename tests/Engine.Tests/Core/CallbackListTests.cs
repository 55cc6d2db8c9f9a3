/*
 * Pins down how CallbackList and CallbackList<T> order, match and remove callbacks, and what a
 * raise sees when the list changes under it. Callbacks append to a list or add to a sum, so the
 * order or the number of calls can be read afterwards. A raise walks the callbacks present when it
 * started, and later changes count from the next raise. The allocation tests first raise the list
 * outside the measurement, then require zero for steady use.
 */
namespace RibbonRoll.Engine.Tests.Core;

public class CallbackListTests
{
    /// <summary>
    /// Each use of a.Hit as an argument can make a new delegate, equal to an earlier one when
    /// object and method match. Two listeners with the same name are still different objects.
    /// </summary>
    private sealed class Listener(List<string> calls, string name)
    {
        public void Hit() => calls.Add(name);

        public void Other() => calls.Add(name + ".other");
    }

    [Fact]
    public void Raise_CallsInOrderAdded_AndAddingTwiceRunsTwice()
    {
        var calls = new List<string>();
        var list = new CallbackList();
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        list.Add(a.Hit);
        list.Add(b.Hit);
        list.Add(a.Hit);
        list.Raise();
        Assert.Equal(["a", "b", "a"], calls);
    }

    [Fact]
    public void Remove_TakesTheLastEqualCallback_MatchedByObjectAndOperation()
    {
        var calls = new List<string>();
        var list = new CallbackList();
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        list.Add(a.Hit);
        list.Add(b.Hit);
        list.Add(a.Hit);
        list.Add(a.Other);

        list.Remove(a.Hit); // a fresh delegate of the same object and operation
        list.Remove(new Listener(calls, "a").Hit); // another object: nothing
        list.Remove(b.Other); // never added: nothing
        list.Raise();

        // The list was a, b, a, a.other. Removing the first match instead of the last would have
        // left b, a, a.other.
        Assert.Equal(["a", "b", "a.other"], calls);
    }

    [Fact]
    public void ChangesDuringARaise_TakeEffectFromTheNextRaise()
    {
        var calls = new List<float>();
        var list = new CallbackList<float>();
        // Declared before the lambda is assigned, so that the lambda can capture the variable and
        // remove itself.
        Action<float>? self = null;
        Action<float> replacement = v => calls.Add(v * 10);
        self = v =>
        {
            calls.Add(v);
            list.Remove(self!);
            list.Add(replacement);
        };
        list.Add(self);

        // The first raise records 1 only, although the replacement is added while it runs. The
        // second reaches the replacement alone, which records 2 * 10 = 20.
        list.Raise(1);
        Assert.Equal([1f], calls);
        list.Raise(2);
        Assert.Equal([1f, 20f], calls);
    }

    [Fact]
    public void Raise_OfAnEmptyList_DoesNothing()
    {
        new CallbackList().Raise();
        new CallbackList<int>().Raise(3);
    }

    [Fact]
    public void Raise_AllocatesNothing()
    {
        var list = new CallbackList<int>();
        var sum = 0;
        list.Add(v => sum += v);
        list.Add(v => sum -= v / 2);
        list.Raise(1);
        Assert.Equal(0, Allocations.InSteadySteps(1000, list.Raise));
    }

    [Fact]
    public void AddAndRemove_AllocateNothing_OnceTheListHasHeldAsMany_EvenDuringARaise()
    {
        var list = new CallbackList<int>();
        var sum = 0;
        Action<int> stay = v => sum += v;
        Action<int> comes = v => sum += 100 * v;
        Action<int> goes = null!;
        // A start screen's kind of callback: it unsubscribes from inside the raise that reaches it.
        goes = v =>
        {
            sum += 10 * v;
            list.Remove(goes);
        };
        // One round raises 1 to stay, goes and comes: 1 + 10 + 100 = 111. Both added callbacks are
        // gone again at its end, goes by its own hand during the raise, so each round starts with
        // stay alone.
        void Restart()
        {
            list.Add(goes);
            list.Add(comes);
            list.Raise(1);
            list.Remove(comes);
        }

        list.Add(stay);
        Restart();
        Restart();
        Assert.Equal(2 * 111, sum);

        Assert.Equal(0, Allocations.InSteadySteps(200, _ => Restart()));
        // Two warm-up rounds and 200 measured ones make 202. The exact sum also shows that comes
        // still ran each time goes removed itself ahead of it.
        Assert.Equal(202 * 111, sum);
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void NestedRaise_WalksWhatItsOwnStartSaw_AndTheOuterKeepsItsOwn()
    {
        var calls = new List<string>();
        var list = new CallbackList();
        var depth = 0;
        Action late = () => calls.Add("late");
        list.Add(() =>
        {
            calls.Add("first@" + depth);
            // Only the very first call nests, as depth is zero just once. Without this test the
            // inner raise would recurse without end.
            if (depth++ == 0)
            {
                list.Add(late);
                list.Raise();
                list.Remove(late);
            }
        });
        list.Add(() => calls.Add("second"));

        list.Raise();

        // The inner raise starts with three callbacks and runs first@1, second, late. The outer
        // one started with two, so it goes on with second and never reaches late.
        Assert.Equal(["first@0", "first@1", "second", "late", "second"], calls);
        calls.Clear();
        list.Raise();
        Assert.Equal(["first@2", "second"], calls);
    }
}
