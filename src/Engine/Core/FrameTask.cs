using System.Collections;

namespace Engine;

/// <summary>Something a frame task can wait on; the runner polls <see cref="KeepWaiting"/> once per frame.</summary>
public interface IFrameWait
{
    bool KeepWaiting { get; }
}

/// <summary>Resume after the frame has been drawn (screenshots).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the given game time (scaled).</summary>
public sealed class WaitForSeconds : IFrameWait
{
    private readonly double _until;
    public WaitForSeconds(float seconds) { _until = Time.time + seconds; }
    public bool KeepWaiting => Time.time < _until;
}

/// <summary>Resume after the given real time.</summary>
public sealed class WaitForSecondsRealtime : IFrameWait
{
    private readonly double _until;
    public WaitForSecondsRealtime(float seconds) { _until = Time.realtimeSinceStartup + seconds; }
    public bool KeepWaiting => Time.realtimeSinceStartup < _until;
}

public sealed class WaitUntil : IFrameWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    public bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : IFrameWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    public bool KeepWaiting => _condition();
}

public enum FrameTaskState { Running, Completed, Stopped, Faulted }

/// <summary>
/// A routine resumed by the frame loop. Yield null for the next frame, a <see cref="WaitForEndOfFrame"/>,
/// an <see cref="IFrameWait"/>, another <see cref="FrameTask"/> or a nested <see cref="IEnumerator"/>.
/// </summary>
public sealed class FrameTask : IFrameWait
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal bool atEndOfFrame;
    internal readonly FrameTaskRunner runner;
    private Action<FrameTask>? _finished;

    internal FrameTask(FrameTaskRunner runner, IEnumerator routine, object? owner)
    {
        this.runner = runner;
        stack.Push(routine);
        Owner = owner;
    }

    public object? Owner { get; }
    public FrameTaskState State { get; internal set; } = FrameTaskState.Running;
    public bool IsDone => State != FrameTaskState.Running;
    public Exception? Error { get; internal set; }
    public bool KeepWaiting => !IsDone;

    /// <summary>Called once when the task ends, however it ends (completed, stopped or faulted).</summary>
    public event Action<FrameTask> Finished
    {
        add { if (IsDone) value(this); else _finished += value; }
        remove { _finished -= value; }
    }

    public void Stop() => runner.Finish(this, FrameTaskState.Stopped, null);

    internal void RaiseFinished()
    {
        var f = _finished;
        _finished = null;
        if (f == null) return;
        foreach (Action<FrameTask> d in f.GetInvocationList())
        {
            try { d(this); } catch (Exception e) { Log.Exception(e, "frame task completion callback"); }
        }
    }
}

/// <summary>Resumes frame tasks; owned by the scene.</summary>
public sealed class FrameTaskRunner
{
    private readonly Scene _scene;
    private readonly List<FrameTask> _tasks = new();
    private readonly List<FrameTask> _snapshot = new();

    internal FrameTaskRunner(Scene scene) { _scene = scene; }

    public int Count => _tasks.Count;

    /// <summary>Starts a task and runs it to its first yield at once.</summary>
    public FrameTask Start(IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var t = new FrameTask(this, routine, owner);
        _tasks.Add(t);
        Step(t);
        return t;
    }

    public void StopAllOwnedBy(object owner)
    {
        foreach (var t in _tasks.ToArray()) if (ReferenceEquals(t.Owner, owner)) Finish(t, FrameTaskState.Stopped, null);
    }

    public void StopAll()
    {
        foreach (var t in _tasks.ToArray()) Finish(t, FrameTaskState.Stopped, null);
    }

    /// <summary>Resumes every task whose wait is over (not those waiting for the end of the frame).</summary>
    public void ResumeFrame() => Resume(endOfFrame: false);

    /// <summary>Resumes the tasks that wait for the end of the frame.</summary>
    public void ResumeEndOfFrame() => Resume(endOfFrame: true);

    /// <summary>Extra passes a frame makes for tasks whose awaited task ended during it.</summary>
    private const int MaxChainPasses = 16;

    private void Resume(bool endOfFrame)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_tasks);
        foreach (var t in _snapshot)
        {
            if (t.IsDone || t.atEndOfFrame != endOfFrame) continue;
            if (t.waitingOn is IFrameWait w && w.KeepWaiting) continue;
            Step(t);
        }
        if (endOfFrame) return;
        // A task waiting on another that ended in this frame goes on in this frame: otherwise every level of
        // nesting (a node build waiting on its downloads, each on its request) costs a whole frame, and slow
        // frames would pace the work. Tasks that yielded null still wait for the next frame.
        for (int pass = 0; pass < MaxChainPasses; pass++)
        {
            bool stepped = false;
            _snapshot.Clear();
            _snapshot.AddRange(_tasks);
            foreach (var t in _snapshot)
            {
                if (t.IsDone || t.atEndOfFrame || t.waitingOn is not FrameTask { IsDone: true }) continue;
                Step(t);
                stepped = true;
            }
            if (!stepped) break;
        }
    }

    private void Step(FrameTask t)
    {
        t.waitingOn = null;
        t.atEndOfFrame = false;
        while (!t.IsDone)
        {
            var top = t.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "frame task");
                Finish(t, FrameTaskState.Faulted, e);
                return;
            }
            // The routine may have stopped its own task (by disabling its owner, say): nothing is left to step.
            if (t.IsDone) return;
            if (!moved)
            {
                t.stack.Pop();
                if (t.stack.Count == 0) { Finish(t, FrameTaskState.Completed, null); return; }
                continue; // the parent resumes in the same frame
            }
            switch (top.Current)
            {
                case null: return;
                case WaitForEndOfFrame: t.atEndOfFrame = true; return;
                case FrameTask other when other.IsDone: continue;
                case IFrameWait w:
                    if (!w.KeepWaiting && w is not FrameTask) { t.waitingOn = null; return; }
                    t.waitingOn = w; return;
                case IEnumerator nested: t.stack.Push(nested); continue;
                default: return; // unknown yields count as one frame
            }
        }
    }

    internal void Finish(FrameTask t, FrameTaskState state, Exception? error)
    {
        if (t.IsDone) return;
        t.State = state;
        t.Error = error;
        _tasks.Remove(t);
        if (state == FrameTaskState.Stopped)
        {
            foreach (var e in t.stack) (e as IDisposable)?.Dispose();
        }
        t.stack.Clear();
        t.RaiseFinished();
    }
}
