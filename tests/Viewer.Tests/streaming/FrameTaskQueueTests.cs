/*
 * Checks FrameTaskQueue, which bounds how many frame tasks run at once and can also run stored
 * tasks one after another. Run starts a task at once while a slot is free and otherwise holds it
 * back; Enqueue only stores a task until RunEnqueued gets to it. The tests feed the queue small
 * iterators that wait for a flag, end, throw or get stopped, then run frames and compare
 * NumActive, NumQueued and a log of starts and ends. Each test has its own host, made after the
 * engine state is reset.
 */
using System.Collections;
using Engine;

namespace Viewer.Tests.Streaming;

public class FrameTaskQueueTests
{
    private readonly TaskHost host;

    public FrameTaskQueueTests()
    {
        Application.ResetForTests();
        host = new SceneObject("host").AddComponent<TaskHost>();
    }

    /// <summary>
    /// The queue gets the host's StartTask as its starter, which runs a task up to its first yield
    /// before it returns. That is why tests can look at the log straight after Run.
    /// </summary>
    private FrameTaskQueue Queue(int max) => new(max, host.StartTask);

    /// <summary>
    /// Asks release once per step, so the task ends on the first step that finds it true, and
    /// within its very first step if it is true from the outset.
    /// </summary>
    private static IEnumerator WaitFor(Func<bool> release, List<string>? log = null, string? name = null)
    {
        log?.Add("start " + name);
        while (!release()) yield return null;
        log?.Add("end " + name);
    }

    [Fact]
    public void A_bound_of_zero_is_refused_with_its_message()
    {
        var e = Assert.Throws<ArgumentException>(() => Queue(0));
        Assert.Equal("maxActive", e.ParamName);
        Assert.StartsWith("Must be at least one", e.Message);
    }

    [Fact]
    public void Tasks_beyond_the_bound_wait_in_order_for_a_free_slot()
    {
        var q = Queue(2);
        var release = new bool[4];
        var log = new List<string>();
        // The lambda is called again in later frames, when the shared loop variable would already
        // be 4 and outside the array; k keeps each task's own number.
        for (int i = 0; i < 4; i++) { int k = i; q.Run(WaitFor(() => release[k], log, k.ToString())); }
        Assert.Equal(2, q.NumActive);
        Assert.Equal(new[] { "start 0", "start 1" }, log);
        Frames.Run(3);
        Assert.Equal(2, log.Count);

        release[1] = true;
        Frames.Run(2);
        // Task 2 has waited longest and takes the slot that task 1 gave up, while task 3 goes on
        // waiting.
        Assert.Equal(new[] { "start 0", "start 1", "end 1", "start 2" }, log);
        Assert.Equal(2, q.NumActive);

        release[0] = release[2] = release[3] = true;
        Frames.Run(4);
        Assert.Equal(0, q.NumActive);
        Assert.Equal(0, q.NumQueued);
        Assert.Contains("end 3", log);
    }

    public enum Ending { CompletesAtOnce, CompletesLater, ThrowsAtOnce, ThrowsLater, StoppedFromOutside }

    /// <summary>
    /// As an iterator it does nothing until its first step, so even ThrowsAtOnce throws while the
    /// queue is starting the task and not while the test calls Ends.
    /// </summary>
    private static IEnumerator Ends(Ending how)
    {
        if (how == Ending.ThrowsAtOnce) throw new InvalidOperationException("boom at once");
        if (how == Ending.CompletesAtOnce) yield break;
        yield return null;
        if (how == Ending.ThrowsLater) throw new InvalidOperationException("boom later");
        while (how == Ending.StoppedFromOutside) yield return null;
    }

    [Theory]
    [InlineData(Ending.CompletesAtOnce)]
    [InlineData(Ending.CompletesLater)]
    [InlineData(Ending.ThrowsAtOnce)]
    [InlineData(Ending.ThrowsLater)]
    [InlineData(Ending.StoppedFromOutside)]
    public void Every_ending_gives_the_slot_back(Ending how)
    {
        // More failing tasks than slots: a leaked slot per failure would block the queue for good.
        var started = new List<FrameTask>();
        // The starter notes each task so that the test can stop it from outside. Stopping one can
        // let the queue start the next and add to the list, so the loop below walks a copy.
        var q = new FrameTaskQueue(20, r => { var t = host.StartTask(r); started.Add(t); return t; });
        using var logs = new LogCapture();
        // With 20 slots, 45 tasks need three rounds (20 + 20 + 5), so slots have to be given back
        // twice over.
        for (int i = 0; i < 45; i++) q.Run(Ends(how));
        Assert.True(Frames.RunUntil(() =>
        {
            // Stop whatever runs, round after round, until the queue has drained.
            if (how == Ending.StoppedFromOutside) foreach (var t in started.ToArray()) t.Stop();
            return q.NumQueued == 0 && q.NumActive == 0;
        }, 5));
        Assert.Equal(45, started.Count);

        bool ran = false;
        // A further task shows that the queue still accepts work after all those endings.
        q.Run(WaitFor(() => true, null, null).Then(() => ran = true));
        Frames.Run(2);
        Assert.True(ran);
        Assert.Equal(0, q.NumActive);
        // One log line is expected for each of the 45 tasks that threw; the other endings are not
        // checked for one.
        if (how is Ending.ThrowsAtOnce or Ending.ThrowsLater)
            Assert.True(logs.Count("slot is released") >= 45);
    }

    [Fact]
    public void RunEnqueued_runs_tasks_one_after_another_and_a_throwing_one_does_not_stop_the_rest()
    {
        var q = Queue(10);
        int running = 0, maxRunning = 0;
        var order = new List<int>();
        IEnumerator Step(int k, bool fail)
        {
            // The highest count reached is kept, as an overlap would be over again by the time the
            // test looks.
            running++; maxRunning = Math.Max(maxRunning, running);
            try
            {
                yield return null;
                yield return null;
                if (fail) throw new InvalidOperationException("bundle task failed");
                order.Add(k);
            }
            finally { running--; }
        }
        for (int i = 0; i < 5; i++) q.Enqueue(Step(i, fail: i == 2));
        int finished = 0;
        var all = host.StartTask(q.RunEnqueued(() => finished++));
        Assert.True(Frames.RunUntil(() => all.IsDone, 5));
        // Step 2 throws before it can add its number, and 3 and 4 still follow.
        Assert.Equal(new[] { 0, 1, 3, 4 }, order);
        Assert.Equal(1, maxRunning);
        Assert.Equal(1, finished);
        Assert.Equal(0, q.NumActive);
    }

    [Fact]
    public void RunEnqueued_on_an_empty_queue_calls_back_on_its_first_step()
    {
        var q = Queue(1);
        int finished = 0;
        // No frame is run in this test: StartTask takes the first step itself, and that step
        // already calls back and ends.
        var t = host.StartTask(q.RunEnqueued(() => finished++));
        Assert.Equal(1, finished);
        Assert.True(t.IsDone);
    }

    [Fact]
    public void Stopping_a_sequence_stops_the_task_it_is_running()
    {
        var q = Queue(1);
        bool firstEnded = false, secondStarted = false;
        // The finally block is how the test learns of the stop: the loop has no end of its own, so
        // firstEnded turns true only if the iterator is disposed of.
        IEnumerator Forever() { try { while (true) yield return null; } finally { firstEnded = true; } }
        IEnumerator Second() { secondStarted = true; yield break; }
        q.Enqueue(Forever());
        // A second task has to be waiting, or the test could not tell a stopped sequence from one
        // that moves on to the next task.
        q.Enqueue(Second());
        var seq = host.StartTask(q.RunEnqueued(null));
        Frames.Run(2);
        seq.Stop();
        Frames.Run(2);
        Assert.True(firstEnded);
        Assert.False(secondStarted);
    }

    [Fact]
    public void A_second_queue_starts_its_tasks_like_the_first()
    {
        var shared = Queue(20);
        // Made from another queue, it takes over that queue's starter and has a bound of its own.
        var child = new FrameTaskQueue(1, shared);
        Assert.Same(shared.frameTaskStarter, child.frameTaskStarter);
        bool ran = false;
        // No frame is needed: WaitFor finds its condition true at once, and Then goes on to its
        // action within the same step.
        child.Run(WaitFor(() => true).Then(() => ran = true));
        Assert.True(ran);
    }
}

internal static class EnumeratorExtensions
{
    /// <summary>
    /// Yields the first iterator as a nested task, so it relies on the host to run that to its end
    /// before it resumes here and calls the action.
    /// </summary>
    public static IEnumerator Then(this IEnumerator first, Action after)
    {
        yield return first;
        after();
    }
}
