using System.Collections;
using Engine;

namespace Viewer.Streaming;

/// <summary>
/// Runs frame tasks with at most <see cref="maxActive"/> at once, the rest waiting in arrival order.
/// A slot is given back however a task ends (completed, stopped or thrown), so failures never shrink the queue.
/// </summary>
public sealed class FrameTaskQueue
{
    public readonly int maxActive;
    public readonly Func<IEnumerator, FrameTask> frameTaskStarter;
    private readonly Queue<IEnumerator> queue = new();
    private int numActive;
    private bool pumping;
    public bool verbose = false;

    public FrameTaskQueue(int maxActive, Func<IEnumerator, FrameTask> frameTaskStarter)
    {
        if (maxActive < 1) throw new ArgumentException("Must be at least one", nameof(maxActive));
        this.maxActive = maxActive;
        this.frameTaskStarter = frameTaskStarter ?? throw new ArgumentNullException(nameof(frameTaskStarter));
    }

    /// <summary>A queue with its own bound that starts its tasks the way <paramref name="other"/> does.</summary>
    public FrameTaskQueue(int maxActive, FrameTaskQueue other) : this(maxActive, (other ?? throw new ArgumentNullException(nameof(other))).frameTaskStarter) { }

    public int NumActive => numActive;
    public int NumQueued => queue.Count;

    /// <summary>Starts the task now when a slot is free, else queues it.</summary>
    public void Run(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (numActive >= maxActive) queue.Enqueue(task);
        else Start(task);
    }

    /// <summary>Queues the task without starting anything (see <see cref="RunEnqueued"/>).</summary>
    public void Enqueue(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        queue.Enqueue(task);
    }

    /// <summary>
    /// Runs the queued tasks strictly one after another, then calls the callback. A task that throws or is
    /// stopped ends only itself; the next one still runs.
    /// </summary>
    public IEnumerator RunEnqueued(Action? cb_on_finished_all_frame_tasks)
    {
        while (queue.Count > 0)
        {
            var task = queue.Dequeue();
            FrameTask handle;
            try { handle = frameTaskStarter(task); }
            catch (Exception e)
            {
                Log.Exception(e, "frame task queue (sequential start)");
                continue;
            }
            try
            {
                while (!handle.IsDone) yield return handle;
            }
            finally
            {
                // The sequence itself was stopped: the running task goes with it.
                if (!handle.IsDone) handle.Stop();
            }
        }
        cb_on_finished_all_frame_tasks?.Invoke();
    }

    private void Pump()
    {
        // Tasks that end during their first step would otherwise start the next one recursively.
        if (pumping) return;
        pumping = true;
        try
        {
            while (numActive < maxActive && queue.Count > 0) Start(queue.Dequeue());
        }
        finally { pumping = false; }
    }

    private void Start(IEnumerator task)
    {
        numActive++;
        FrameTask handle;
        try
        {
            handle = frameTaskStarter(task);
        }
        catch (Exception e)
        {
            numActive--;
            Log.Exception(e, "frame task queue (start)");
            return;
        }
        if (verbose) Log.Info("FrameTaskQueue started task, active: " + numActive);
        // Fires at once when the task already ended during its first step.
        handle.Finished += OnTaskFinished;
    }

    private void OnTaskFinished(FrameTask t)
    {
        numActive--;
        if (t.State == FrameTaskState.Faulted)
            Log.Warning("Frame task failed, its queue slot is released: " + (t.Error?.Message ?? "unknown error"));
        if (verbose) Log.Info("FrameTaskQueue finished task, active: " + numActive);
        Pump();
    }
}
