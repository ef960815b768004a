using Engine;

namespace Viewer.Streaming;

/// <summary>
/// Counts node loads started and finished for the progress bar, and the builds still running for
/// <see cref="IsDownloadingData"/>. Counts belong to one generation of the viewer scene manager: the end
/// of a build started before a return to the initial state changes nothing.
/// </summary>
public sealed class NodeLoadProgressManager
{
    public Component? parent_component;
    private SceneObject? main_canvas;
    public bool canvas_is_available;
    public int total_number_of_tasks;
    public int total_number_of_tasks_solved;

    private int generation;
    private int outstanding_builds;

    /// <summary>Called when loads start while no bar is shown and a canvas is available; the UI shows the bar.</summary>
    public Action<NodeLoadProgressManager>? show_progress_bar;
    /// <summary>Set by the UI while its bar is on screen.</summary>
    public bool progress_bar_shown;

    public NodeLoadProgressManager(Component? parent_component = null)
    {
        this.parent_component = parent_component;
    }

    public SceneObject? MainCanvas
    {
        get => main_canvas;
        set { main_canvas = value; canvas_is_available = value != null; }
    }

    public int Generation => generation;
    public int OutstandingBuilds => outstanding_builds;

    public void NotifyNewTaskToSolve()
    {
        total_number_of_tasks++;
        if (!progress_bar_shown && canvas_is_available) show_progress_bar?.Invoke(this);
    }

    public void NotifyTaskSolved() => total_number_of_tasks_solved++;

    /// <summary>True while a node build is running (or, for loads counted by hand, while solved is below total).</summary>
    public bool IsDownloadingData => outstanding_builds > 0 || total_number_of_tasks_solved < total_number_of_tasks;

    public void ResetValues()
    {
        total_number_of_tasks = 0;
        total_number_of_tasks_solved = 0;
    }

    /// <summary>A new generation: counters 0 and builds of the old one no longer counted.</summary>
    public void ResetForNewGeneration(int new_generation)
    {
        generation = new_generation;
        outstanding_builds = 0;
        ResetValues();
    }

    /// <summary>A node build starts; a retry of a failed node is not counted again for the bar.</summary>
    public void NotifyBuildStarted(int build_generation, bool counts_for_progress)
    {
        if (build_generation != generation) return;
        outstanding_builds++;
        if (counts_for_progress) NotifyNewTaskToSolve();
    }

    /// <summary>A node build ended, however it ended; called exactly once per start.</summary>
    public void NotifyBuildEnded(int build_generation, bool counts_for_progress)
    {
        if (build_generation != generation) return;
        if (outstanding_builds > 0) outstanding_builds--;
        if (counts_for_progress && total_number_of_tasks_solved < total_number_of_tasks) total_number_of_tasks_solved++;
    }
}
