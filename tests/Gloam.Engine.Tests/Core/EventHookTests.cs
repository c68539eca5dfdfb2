/*
 * Pins down the order in which EventHook calls its bindings and listeners, and what a change to
 * the listeners during Invoke does. The callbacks write to a list, which is then compared as a
 * whole.
 */
namespace Gloam.Engine.Tests.Core;

public class EventHookTests
{
    [Fact]
    public void Bindings_run_before_listeners_whatever_the_order_they_were_added()
    {
        var calls = new List<string>();
        var hook = new EventHook();
        hook.Invoke(); // empty: nothing happens
        hook.AddListener(() => calls.Add("listener 1"));
        hook.AddBinding(() => calls.Add("binding 1"));
        hook.AddListener(() => calls.Add("listener 2"));
        hook.AddBinding(() => calls.Add("binding 2"));
        hook.Invoke();
        Assert.Equal(["binding 1", "binding 2", "listener 1", "listener 2"], calls);

        var typed = new EventHook<int>();
        typed.Invoke(3);
        typed.AddListener(v => calls.Add("L" + v));
        typed.AddBinding(v => calls.Add("B" + v));
        calls.Clear();
        typed.Invoke(7);
        Assert.Equal(["B7", "L7"], calls);
    }

    [Fact]
    public void A_listener_removing_itself_during_invoke_lets_the_others_run_and_is_gone_next_time()
    {
        var calls = new List<string>();
        var hook = new EventHook();
        Action once = null!;
        once = () => { calls.Add("once"); hook.RemoveListener(once); };
        hook.AddListener(once);
        hook.AddListener(() => calls.Add("after"));
        // A listener added during Invoke waits for the next one. The first call leaves two
        // entries, so "added" is registered but doesn't run. In the second, "after" makes the
        // count 3, so nothing more is registered before "added" runs.
        hook.AddListener(() => { if (calls.Count < 3) hook.AddListener(() => calls.Add("added")); });
        hook.Invoke();
        Assert.Equal(["once", "after"], calls);
        hook.Invoke();
        Assert.Equal(["once", "after", "after", "added"], calls);
    }
}
