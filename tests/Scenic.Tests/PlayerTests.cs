/*
 * Checks the frame loop behind Player: the order of steps within a frame, timers and coroutines,
 * deferred destruction, exceptions in hooks, posted calls and what an idle host can ask. A test
 * opens its own EngineContext, and objects made with new SceneObject join it without being handed
 * it. Many tests compare a whole journal, so a hook that runs twice, too early or not at all shows
 * up. context.Frame(seconds) runs one frame and moves frame time by that amount.
 */
using System.Collections;

namespace Scenic.Tests;

public class PlayerTests
{
    private sealed class Timers(List<string> journal) : Behaviour
    {
        public void Log(string text) => journal.Add($"{text}@{EngineContext.Current.Time.FrameCount}");
    }

    [Fact]
    public void Start_runs_once_before_the_first_Update_and_Update_runs_in_hierarchy_order_while_active()
    {
        using var context = EngineContext.ForTest();
        var journal = new List<string>();
        var root = new SceneObject("Root");
        var late = new SceneObject("Late", root);
        late.SetActive(false);
        // Recorders are added in the order b, late, a, yet a runs before b: the order comes from
        // the hierarchy, not from when components were added.
        new SceneObject("Second").AddComponent(new Recorder(journal, "b"));
        late.AddComponent(new Recorder(journal, "late"));
        root.AddComponent(new Recorder(journal, "a"));

        context.Frame();
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.OnGui", "b.OnGui"], journal);

        journal.Clear();
        // Late now gets the Start it did not get while inactive, and comes before b because it
        // lies under Root. Disabling Root's recorder silences that component alone, not the child
        // object.
        late.SetActive(true);
        root.GetComponent<Recorder>()!.Enabled = false;
        context.Frame();
        Assert.Equal(["late.Start", "late.Update", "b.Update", "late.OnGui", "b.OnGui"], journal);
    }

    [Fact]
    public void A_frame_runs_posted_calls_start_update_coroutines_invokes_destroys_and_gui_in_that_order()
    {
        using var context = EngineContext.ForTest();
        var journal = new List<string>();
        var doomed = new SceneObject("Doomed");
        var recorder = doomed.AddComponent(new Recorder(journal, "r"));
        context.Frame();
        journal.Clear();

        // The calls are registered in another order than they run in, so the journal reflects the
        // frame's own steps. StartCoroutine runs to the first yield at once, which puts the first
        // step ahead of the frame.
        recorder.Invoke(() => journal.Add("invoke"), 0);
        recorder.StartCoroutine(Routine());
        context.Player.Post(() => journal.Add("posted"));
        // Destroyed during Update, the object still gets its coroutine step and its invoke in this
        // frame. It is gone before the GUI step, hence no r.OnGui entry.
        recorder.OnUpdate = () => context.Scene.Destroy(doomed);
        context.Frame();

        Assert.Equal(["first step", "posted", "r.Update", "coroutine", "invoke", "r.OnDestroy"], journal);
        Assert.True(doomed.IsDestroyed);
        Assert.Null(context.Scene.Find("Doomed"));

        IEnumerator Routine()
        {
            journal.Add("first step");
            yield return null;
            journal.Add("coroutine");
        }
    }

    [Fact]
    public void Invokes_and_repeating_timers_fire_by_frame_time_and_can_be_cancelled()
    {
        using var context = EngineContext.ForTest();
        var journal = new List<string>();
        var timers = new SceneObject("T").AddComponent(new Timers(journal));
        // A named function, so that IsInvoking can be asked about the same call: delegates made
        // from one method and target compare equal.
        void Once() => timers.Log("once");
        timers.Invoke(Once, 0.25f);
        timers.InvokeRepeating(() => timers.Log("battery"), 0.2f, 0.2f);
        Assert.True(timers.IsInvoking(Once));

        // Time reaches 0.2 s in frame 2, 0.3 s in frame 3 and 0.4 s in frame 4. The single call
        // due at 0.25 s waits for frame 3; the next repeat, at 0.6 s, lies past the five frames.
        for (var i = 0; i < 5; i++)
            context.Frame(0.1f);

        Assert.Equal(["battery@2", "once@3", "battery@4"], journal);
        Assert.False(timers.IsInvoking(Once));
        Assert.True(timers.IsInvoking());
        timers.CancelInvoke();
        context.Frame(1f);
        Assert.False(timers.IsInvoking());
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void Coroutines_wait_a_frame_per_null_and_frame_time_for_WaitForSeconds_and_stop_when_deactivated()
    {
        using var context = EngineContext.ForTest();
        var journal = new List<string>();
        var owner = new SceneObject("Owner");
        var timers = owner.AddComponent(new Timers(journal));
        // Both routines run to their first yield right here, in frame 0. The 0.15 s wait begins in
        // frame 1; only 0.1 s has passed by frame 2, so c comes in frame 3.
        timers.StartCoroutine(Steps());
        var stopped = timers.StartCoroutine(Forever());

        context.Frame(0.1f);
        context.Frame(0.1f);
        context.Frame(0.1f);
        // Deactivation ends the routines instead of pausing them, so switching the object back on
        // brings no further tick.
        owner.SetActive(false);
        context.Frame(0.5f);
        owner.SetActive(true);
        context.Frame(0.5f);

        Assert.Equal(["a@0", "tick@0", "b@1", "tick@1", "tick@2", "c@3", "tick@3"], journal);
        Assert.False(stopped.IsRunning);

        IEnumerator Steps()
        {
            timers.Log("a");
            yield return null;
            timers.Log("b");
            yield return new WaitForSeconds(0.15f);
            timers.Log("c");
        }

        IEnumerator Forever()
        {
            while (true)
            {
                timers.Log("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on_and_StopAllCoroutines_ends_both()
    {
        using var context = EngineContext.ForTest();
        var journal = new List<string>();
        var timers = new SceneObject("Owner").AddComponent(new Timers(journal));
        timers.StartCoroutine(Outer());
        context.Frame();
        context.Frame();
        var second = timers.StartCoroutine(Outer());
        timers.StopAllCoroutines();
        context.Frame();

        Assert.Equal(["outer@0", "inner@0", "inner@1", "after@1", "outer@2", "inner@2"], journal);
        Assert.False(second.IsRunning);

        IEnumerator Outer()
        {
            timers.Log("outer");
            // Inner starts in the same frame as its caller, and the outer routine resumes in the
            // very frame in which Inner ends: inner@1, then after@1.
            yield return Inner();
            timers.Log("after");
        }

        IEnumerator Inner()
        {
            timers.Log("inner");
            yield return null;
            timers.Log("inner");
        }
    }

    [Fact]
    public void A_destroyed_object_stays_in_place_until_the_end_of_the_frame_and_its_timers_end()
    {
        using var context = EngineContext.ForTest();
        var journal = new List<string>();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root);
        var timers = child.AddComponent(new Timers(journal));
        timers.InvokeRepeating(() => timers.Log("tick"), 0, 0.1f);

        // Destroy only marks the tree. The child is still found, and its timer without delay fires
        // once in frame 1 before the removal at the end of that frame; frame 2 adds nothing.
        context.Scene.Destroy(root);
        Assert.Same(child, context.Scene.Find("Child"));
        Assert.True(context.Scene.IsPendingDestroy(root));
        context.Frame();
        Assert.True(child.IsDestroyed);
        Assert.Empty(context.Scene.Roots);
        context.Frame();
        Assert.Equal(["tick@1"], journal);
    }

    private sealed class Faulty : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("broken gauge");
    }

    [Fact]
    public void An_exception_in_one_hook_is_traced_with_its_stack_and_the_frame_goes_on()
    {
        using var context = EngineContext.ForTest();
        var journal = new List<string>();
        new SceneObject("Bad").AddComponent<Faulty>();
        var good = new SceneObject("Good").AddComponent(new Recorder(journal, "good"));
        // Runs once, so it fails in the first frame only, while Faulty.Update fails in both: three
        // trace lines. The failure is filed under the type that owns the timer, here Recorder.
        good.Invoke(() => throw new FormatException("bad timer"), 0);

        context.Frame();
        context.Frame();

        Assert.Equal(["good.Start", "good.Update", "good.OnGui", "good.Update", "good.OnGui"], journal);
        var lines = context.Trace.Lines;
        Assert.Equal(3, lines.Count);
        Assert.StartsWith("Exception in Faulty.Update: System.InvalidOperationException: broken gauge", lines[0]);
        Assert.Contains(" at ", lines[0]);
        Assert.StartsWith("Exception in Recorder.Invoke: System.FormatException: bad timer", lines[1]);
        Assert.StartsWith("Exception in Faulty.Update: ", lines[2]);
    }

    [Fact]
    public void Quit_reaches_behaviours_of_active_objects_once()
    {
        using var context = EngineContext.ForTest();
        var journal = new List<string>();
        new SceneObject("App").AddComponent(new Recorder(journal, "app"));
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent(new Recorder(journal, "hidden"));
        hidden.SetActive(false);
        // The hook runs during the call itself, without a frame, and the second call does not
        // repeat it.
        context.Player.Quit();
        context.Player.Quit();
        Assert.Equal(["app.OnApplicationQuit"], journal);
    }

    [Fact]
    public void Ticks_advance_a_manual_clock_with_frame_time()
    {
        var clock = new ManualClock();
        using var context = EngineContext.ForTest(clock: clock);
        var start = clock.UtcNow;
        // The frame moves the clock by its own time, 0.5 s and then 0.25 s, and no sleep is
        // recorded on the clock.
        context.Frame(0.5f);
        context.Frame(0.25f);
        Assert.Equal(TimeSpan.FromSeconds(0.75), clock.UtcNow - start);
        Assert.Equal(2, context.Time.FrameCount);
        Assert.Equal(0.75, context.Time.TimeSinceStart, 6);
        Assert.Equal(TimeSpan.Zero, clock.Slept);
    }

    [Fact]
    public void Calls_posted_from_other_threads_run_on_the_next_frame_in_order()
    {
        using var context = EngineContext.ForTest();
        var seen = new List<int>();
        var player = context.Player;
        // The threads post in no fixed order, so the first 100 numbers are sorted before
        // comparing. -1 is posted after Parallel.For has returned and must come last.
        Parallel.For(0, 100, i => player.Post(() => seen.Add(i)));
        player.Post(() => seen.Add(-1));
        Assert.Empty(seen);
        context.Frame();
        Assert.Equal(101, seen.Count);
        Assert.Equal(-1, seen[^1]);
        Assert.Equal(Enumerable.Range(0, 100), seen.Take(100).Order());
    }

    [Fact]
    public void Parallel_contexts_never_share_scene_time_input_or_trace()
    {
        var results = new string[8];
        Parallel.For(0, results.Length, i =>
        {
            using var context = EngineContext.ForTest();
            new SceneObject($"Only{i}");
            context.Trace.Log($"line {i}");
            context.Preferences.SetInt("k", i);
            context.Input.FeedKeyPress(Key.Escape);
            for (var f = 0; f <= i; f++)
                context.Frame();
            results[i] = $"{context.Scene.Roots.Count}:{context.Scene.Roots[0].Name}:{context.Time.FrameCount}:{string.Join(",", context.Trace.Lines)}:{context.Preferences.GetInt("k")}";
        });
        for (var i = 0; i < results.Length; i++)
            Assert.Equal($"1:Only{i}:{i + 1}:line {i}:{i}", results[i]);
    }
}

/// <summary>What a host that rests while nothing changes asks the frame loop: whether the next frame
/// is wanted, when a timer is due, and a wait that a post from another thread ends.</summary>
public class PlayerWakeTests
{
    private sealed class Waiter : Behaviour
    {
    }

    [Fact]
    public void A_quiet_frame_wants_no_next_one_until_a_request_a_post_or_a_coroutine_step()
    {
        using var context = EngineContext.ForTest();
        var waiter = new SceneObject("Waiter").AddComponent(new Waiter());
        context.Frame();
        Assert.False(context.Player.WantsFrame);
        Assert.Null(context.Player.NextDueSeconds);

        var asking = true;
        // The hook stays registered, so the flag decides whether a frame asks for a next one. A
        // request lasts for one frame and must be repeated.
        context.Player.EveryFrame(() =>
        {
            if (asking)
                context.Player.RequestFrame();
        });
        context.Frame();
        Assert.True(context.Player.WantsFrame);
        asking = false;
        context.Frame();
        Assert.False(context.Player.WantsFrame);

        context.Player.Post(() => { });
        Assert.True(context.Player.WantsFrame);
        context.Frame();
        Assert.False(context.Player.WantsFrame);

        // Yielding null asks for another frame at each step, so this endless routine keeps the
        // host awake. The local EveryFrame is unrelated to Player.EveryFrame.
        waiter.StartCoroutine(EveryFrame());
        context.Frame();
        Assert.True(context.Player.WantsFrame);

        static IEnumerator EveryFrame()
        {
            while (true)
                yield return null;
        }
    }

    [Fact]
    public void The_next_due_time_is_the_earliest_waiting_invoke_or_coroutine()
    {
        using var context = EngineContext.ForTest();
        var waiter = new SceneObject("Waiter").AddComponent(new Waiter());
        context.Frame();
        var start = context.Time.TimeSinceStart;

        waiter.Invoke(() => { }, 2f);
        waiter.StartCoroutine(Later());
        // The due time is on the TimeSinceStart scale, not a remaining span; the 0.5 s wait comes
        // before the invoke at 2 s. It is known without a frame because StartCoroutine runs to the
        // first yield. Waiting for a time does not count as wanting the next frame.
        Assert.Equal(start + 0.5, context.Player.NextDueSeconds!.Value, 3);
        Assert.False(context.Player.WantsFrame);

        static IEnumerator Later()
        {
            yield return new WaitForSeconds(0.5f);
        }
    }

    [Fact]
    public async Task A_post_from_another_thread_ends_the_wait_and_the_frame_that_runs_it_resets_it()
    {
        using var context = EngineContext.ForTest();
        context.Frame();
        Assert.False(context.Player.WaitForPost(TimeSpan.Zero));

        var ran = false;
        var poster = Task.Run(() => context.Player.Post(() => ran = true));
        // The 30 s are only an upper bound. The post may land before or during the wait and ends
        // it either way, since the signal holds until a frame runs the call.
        Assert.True(context.Player.WaitForPost(TimeSpan.FromSeconds(30)));
        await poster;
        context.Frame();

        Assert.True(ran);
        Assert.False(context.Player.WaitForPost(TimeSpan.Zero));
    }

    [Fact]
    public void Between_frames_hooks_run_every_frame_before_the_posted_calls()
    {
        using var context = EngineContext.ForTest();
        var journal = new List<string>();
        // Registered once, the hook runs in both frames, while the posted call is used up by the
        // first.
        context.Player.EveryFrame(() => journal.Add("hook"));
        context.Player.Post(() => journal.Add("posted"));
        context.Frame();
        context.Frame();
        Assert.Equal(["hook", "posted", "hook"], journal);
    }
}

public class PacedFramesTests
{
    [Fact]
    public void Paced_frames_count_their_fixed_time_whatever_the_host_measured()
    {
        using var context = EngineContext.ForTest();
        var start = context.Clock.UtcNow;
        // The host's measured times below are 0, 3 and 0.01 s. The last frame still reports 0.25
        // s, and over the three ticks the clock moves by 0.5 s, two fixed steps, not by the
        // measured 3.01 s.
        context.Player.FixedFrameSeconds = 0.25f;

        context.Player.Tick(0f);
        context.Player.Tick(3f);
        context.Player.Tick(0.01f);

        Assert.Equal(0.25f, context.Time.DeltaTime);
        Assert.Equal(TimeSpan.FromSeconds(0.5), context.Clock.UtcNow - start);
    }
}
