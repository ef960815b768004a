using Engine;

namespace Viewer;

/// <summary>Counts node loads for the progress bar.</summary>
public sealed class NodeLoadProgressManager
{
    public Component? parent_component;
    private SceneObject? main_canvas;
    public bool canvas_is_available;
    public int total_number_of_tasks;
    public int total_number_of_tasks_solved;

    /// <summary>Called when loads start while no bar is shown and a canvas is available; the UI shows the bar.</summary>
    public Action<NodeLoadProgressManager>? show_progress_bar;
    /// <summary>Set by the UI while its bar is on screen.</summary>
    public bool progress_bar_shown;

    public NodeLoadProgressManager(Component? parent_component = null) { this.parent_component = parent_component; }

    public SceneObject? MainCanvas
    {
        get => main_canvas;
        set { main_canvas = value; canvas_is_available = value != null; }
    }

    public void NotifyNewTaskToSolve()
    {
        total_number_of_tasks++;
        if (!progress_bar_shown && canvas_is_available) show_progress_bar?.Invoke(this);
    }

    public void NotifyTaskSolved() => total_number_of_tasks_solved++;
    public bool IsDownloadingData => total_number_of_tasks_solved < total_number_of_tasks;
    public void ResetValues() { total_number_of_tasks = 0; total_number_of_tasks_solved = 0; }
}
