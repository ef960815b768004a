/*
 * Checks component life cycles, activation, transforms and frame tasks by stepping the application
 * by hand with RunFrame or RunUntil. Components and iterators append strings to a list, and the
 * tests compare that list with the expected order, often with the frame number in each entry. The
 * application and its current scene are static state, so the test classes reset them in their
 * constructors. The assembly attribute below turns off parallel running, which would let tests
 * change that state under one another.
 */
using System.Collections;
using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>
/// Appends the name of each callback as it runs, so a test can assert both which callbacks came and
/// their order. Tests clear Events midway to look at one phase alone.
/// </summary>
public sealed class Recorder : Component
{
    public readonly List<string> Events = new();
    protected override void Awake() => Events.Add("Awake");
    protected override void OnEnable() => Events.Add("OnEnable");
    protected override void Start() => Events.Add("Start");
    protected override void Update() => Events.Add("Update");
    protected override void LateUpdate() => Events.Add("LateUpdate");
    protected override void OnDisable() => Events.Add("OnDisable");
    protected override void OnDestroy() => Events.Add("OnDestroy");
}

public class SceneGraphTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this reset runs before every one of them.
    /// </summary>
    public SceneGraphTests() => Application.ResetForTests();

    [Fact]
    public void The_window_focus_is_polled_each_frame_and_each_change_is_told_once_before_the_updates()
    {
        var backend = new HeadlessBackend();
        Application.ResetForTests(backend);
        var told = new List<string>();
        var r = new SceneObject("r").AddComponent<Recorder>();
        // The handler counts the updates at the moment it is called. Losing focus is told in the
        // second frame before its update, hence 1; the third frame tells nothing; regaining it is
        // told in the fourth, after 3 updates.
        Application.FocusChanged += f => told.Add(f + " before " + r.Events.Count(e => e == "Update"));
        Application.RunFrame();
        backend.IsFocused = false;
        Application.RunFrame();
        Application.RunFrame();
        backend.IsFocused = true;
        Application.RunFrame();
        Assert.Equal(new[] { "False before 1", "True before 3" }, told);
        Assert.True(Application.IsFocused);
    }

    [Fact]
    public void Component_life_cycle_runs_in_order_and_destroy_is_deferred_to_the_end_of_the_frame()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Events);
        Application.RunFrame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Events);
        r.Events.Clear();
        SceneObject.Destroy(o);
        // Destroy only schedules the end: the object still gets its Update and LateUpdate in the
        // next frame before OnDisable and OnDestroy.
        Assert.False(o.IsDestroyed);
        Application.RunFrame();
        Assert.True(o.IsDestroyed);
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Events);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void A_reset_forgets_draw_requests_made_outside_a_frame()
    {
        // A request left by one test would be drawn in the next one's first frame.
        Graphics.DrawMesh(new Mesh("left over"), Matrix4x4.identity, new Material(Shader.Find("Unlit/Color")!), 0);
        // The count is checked before the reset too, so that the zero afterwards proves the reset
        // removed something.
        Assert.Equal(1, Graphics.PendingRequestCount);
        Application.ResetForTests();
        Assert.Equal(0, Graphics.PendingRequestCount);
    }

    [Fact]
    public void Activation_is_inherited_and_notifies_children()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        parent.SetActive(false);
        // Turning off the parent changes the child's activeInHierarchy but not its own activeSelf,
        // which is why turning the parent on again brings the child back.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Assert.Equal("OnDisable", r.Events[^1]);
        Application.RunFrame();
        Assert.DoesNotContain("Update", r.Events);
        parent.SetActive(true);
        Assert.Equal("OnEnable", r.Events[^1]);
        Assert.Same(child, SceneObject.Find("c"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_only_when_asked(bool keepWorld)
    {
        var parent = new SceneObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quaternion.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.transform.position = new Vector3(1, 2, 3);
        child.transform.SetParent(parent.transform, keepWorld);
        if (keepWorld)
        {
            AssertNear(new Vector3(1, 2, 3), child.transform.position);
            // The parent's scale is 2, so a world scale of 1 means that SetParent gave the child a
            // local scale of 0.5.
            AssertNear(Vector3.One, child.transform.lossyScale);
        }
        else
        {
            AssertNear(new Vector3(1, 2, 3), child.transform.localPosition);
            // local (1,2,3) scaled by 2, turned 90° about Y: (x, y, z) → (z, y, −x).
            AssertNear(new Vector3(10 + 6, 4, -2), child.transform.position);
        }
    }

    [Fact]
    public void Rotation_conventions_are_left_handed_with_the_camera_looking_along_plus_z()
    {
        // A quarter turn about Y takes +X to −Z and +Z to +X; a quarter turn about X tips +Z down
        // to −Y. Light and camera directions in the rendering tests rest on these signs.
        AssertNear(new Vector3(0, 0, -1), Quaternion.Euler(0, 90, 0) * Vector3.UnitX);
        AssertNear(new Vector3(1, 0, 0), Quaternion.Euler(0, 90, 0) * Vector3.UnitZ);
        AssertNear(new Vector3(0, -1, 0), Quaternion.Euler(90, 0, 0) * Vector3.UnitZ);
        var q = Quaternion.Euler(30, 40, 50);
        // The angles are in degrees and come back through a quaternion, so the tolerance is ten
        // times wider than the default.
        AssertNear(new Vector3(30, 40, 50), q.eulerAngles, 1e-3f);
        var look = Quaternion.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), look * Vector3.UnitZ);
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), q, new Vector3(2, 3, 4));
        var p = new Vector3(5, -6, 7);
        // Rotation together with an uneven scale makes this a real test of the inverse: a
        // transpose of the upper part would not undo it.
        AssertNear(p, m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)), 1e-4f);
    }

    /// <summary>
    /// Compares by the distance between the points, not per component. A NaN in either vector
    /// fails, because the comparison with tol is then false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True((expected - actual).Length() <= tol, $"expected {expected}, got {actual}");
    }
}

public class FrameTaskTests
{
    public FrameTaskTests() => Application.ResetForTests();

    private static IEnumerator Steps(List<string> log, string name, int n)
    {
        // Entries read as name, step and frame: "c1@1" is step 1 of task c in frame 1. After n
        // entries one more resume is needed before the iterator ends.
        for (int i = 0; i < n; i++) { log.Add($"{name}{i}@{Time.frameCount}"); yield return null; }
    }

    private static IEnumerator Throws(List<string> log)
    {
        log.Add("before");
        yield return null;
        throw new InvalidOperationException("boom");
    }

    private static IEnumerator WaitsForChild(List<string> log, FrameTask child)
    {
        yield return child;
        log.Add($"after-child@{Time.frameCount}");
        // Yielding an iterator runs it as a nested part of this task; its first step comes in the
        // same frame, as n0@2 shows.
        yield return Steps(log, "n", 2);
        log.Add("parent-done");
    }

    [Fact]
    public void Tasks_resume_once_per_frame_and_may_wait_for_other_tasks()
    {
        var log = new List<string>();
        var child = Scene.Current.Tasks.Start(Steps(log, "c", 2));
        var parent = Scene.Current.Tasks.Start(WaitsForChild(log, child));
        Application.RunUntil(() => parent.IsDone, 10);
        Assert.Equal(FrameTaskState.Completed, parent.State);
        // The child logs in frames 0 and 1 and ends on its resume in frame 2. The parent goes on
        // in that frame and logs n0 there and n1 in frame 3, then finishes once the nested steps
        // have ended.
        Assert.Equal(new[] { "c0@0", "c1@1", "after-child@2", "n0@2", "n1@3", "parent-done" }, log);
    }

    private static IEnumerator WaitsFor(List<string> log, Func<FrameTask> child)
    {
        // This yield puts off the call of child() to a later step, by which time the test has
        // assigned the variable that the delegate reads.
        yield return null;
        yield return child();
        log.Add($"after-child@{Time.frameCount}");
    }

    [Fact]
    public void A_task_waiting_on_one_that_ends_in_the_frame_goes_on_in_that_frame_while_next_frame_yields_still_wait()
    {
        var log = new List<string>();
        FrameTask? child = null;
        // The waiting task comes first in the runner's list: without a second pass it would wait a frame more.
        var parent = Scene.Current.Tasks.Start(WaitsFor(log, () => child!));
        child = Scene.Current.Tasks.Start(Steps(log, "c", 3));
        Application.RunUntil(() => parent.IsDone, 10);
        // The child's three entries fall in frames 0 to 2 and it ends in frame 3, where the
        // waiting parent must go on too.
        Assert.Equal(new[] { "c0@0", "c1@1", "c2@2", "after-child@3" }, log);
    }

    [Fact]
    public void A_throwing_task_ends_alone_and_reports_its_end_once()
    {
        var log = new List<string>();
        int finished = 0;
        var bad = Scene.Current.Tasks.Start(Throws(log));
        // Subscribing after Start is early enough, because Throws yields once before it throws.
        bad.Finished += _ => finished++;
        var good = Scene.Current.Tasks.Start(Steps(log, "g", 3));
        Application.RunUntil(() => good.IsDone, 10);
        Assert.Equal(FrameTaskState.Faulted, bad.State);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.Equal(1, finished);
        Assert.Equal(FrameTaskState.Completed, good.State);
    }

    [Fact]
    public void Tasks_of_a_component_stop_when_it_is_disabled_and_waits_on_time_and_conditions_hold()
    {
        // A fixed step makes the waits independent of the machine's speed. The setting is static,
        // so the finally block must clear it for later tests.
        Time.UseFixedStep(0.1);
        try
        {
            var o = new SceneObject("t");
            var r = o.AddComponent<Recorder>();
            var log = new List<string>();
            var owned = r.StartTask(Steps(log, "o", 100));
            int stopped = 0;
            // Counts only ends by stopping, so that a normal completion could not satisfy the
            // assertion.
            owned.Finished += t => { if (t.State == FrameTaskState.Stopped) stopped++; };
            bool flag = false;
            var timed = Scene.Current.Tasks.Start(WaitThenFlag(() => flag = true));
            Application.RunFrame();
            // Disabling the component stops its task at once, without waiting for another frame.
            r.enabled = false;
            Assert.Equal(FrameTaskState.Stopped, owned.State);
            Assert.Equal(1, stopped);
            Application.RunUntil(() => timed.IsDone, 20);
            Assert.True(flag);
            // Five steps of 0.1 make up the 0.5 second wait, and the condition needs two
            // evaluations, so the end falls a little after 0.5.
            Assert.InRange(Time.time, 0.5, 0.75);
        }
        finally { Time.UseFixedStep(null); }
    }

    private static IEnumerator DisablesItsOwner(Component owner, List<string> log)
    {
        yield return WaitForEndOfFrame.Instance;
        owner.enabled = false;   // ends this very task
        log.Add("disabled");
        yield return null;
        log.Add("never");
    }

    [Fact]
    public void A_task_that_stops_itself_by_disabling_its_owner_ends_there()
    {
        var r = new SceneObject("t").AddComponent<Recorder>();
        var log = new List<string>();
        var t = r.StartTask(DisablesItsOwner(r, log));
        Application.RunFrame();
        Application.RunFrame();
        Assert.Equal(FrameTaskState.Stopped, t.State);
        // Stopping cannot unwind an iterator that is running, so it goes on to its next yield and
        // still logs "disabled". It is not resumed after that, so "never" is missing.
        Assert.Equal(new[] { "disabled" }, log);
    }

    private static IEnumerator WaitThenFlag(Action set)
    {
        yield return new WaitForSeconds(0.5f);
        int frames = 0;
        // The condition counts its own evaluations and holds from the second on, which shows that
        // it is polled repeatedly.
        yield return new WaitUntil(() => ++frames >= 2);
        set();
    }
}
