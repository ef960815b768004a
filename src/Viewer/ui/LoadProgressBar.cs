/*
 * Shows a progress bar while node loads are outstanding. Attach puts Show into the manager's
 * delegate; Show builds the panel and starts UpdateTask, which copies the manager's counters into
 * the bar frame by frame and ends in Hide. A non-null progress_panel is what counts as shown, and
 * Show and Hide keep the manager's progress_bar_shown in step with it.
 */
using System.Collections;
using Engine;

namespace Viewer.UI;

/// <summary>The bar at the top of the main canvas that follows node loads while any are outstanding.</summary>
public sealed class LoadProgressBar
{
    public ViewerProgressBar? progress_bar;
    public ViewerPanel? progress_panel;
    public FrameTask? current_frame_task;

    /// <summary>Lets the progress manager show a bar on its main canvas when loads start.</summary>
    public static LoadProgressBar Attach(NodeLoadProgressManager manager)
    {
        var bar = new LoadProgressBar();
        manager.show_progress_bar = bar.Show;
        return bar;
    }

    public bool IsShown => progress_panel != null;

    private void Show(NodeLoadProgressManager m)
    {
        if (IsShown || m.MainCanvas == null || m.MainCanvas.IsDestroyed) return;
        // The task needs a component to run on: the manager's own while it is alive, else the
        // canvas; with neither, no bar is built.
        var owner = m.parent_component is { IsDestroyed: false } pc ? pc : m.MainCanvas.GetComponent<Canvas>();
        if (owner == null) return;
        progress_bar = new ViewerProgressBar { minimun_width_px = (int)Math.Floor(GlobalEnvironment.ScreenWidth * 0.25f) };
        progress_panel = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        progress_panel.alignment_relative_to_parent = UIComponentAligment.TOP_CENTER;
        progress_panel.top_padding_px = ViewerUIElement.Settings.download_progress_bar_distance_from_top_screen;
        progress_panel.Add(progress_bar);
        progress_panel.AppendToCanvas(m.MainCanvas);
        m.progress_bar_shown = true;
        current_frame_task = owner.StartTask(UpdateTask(m));
        // After a normal end Hide has already cleared current_frame_task, so this acts only when
        // the task finishes with the bar still up.
        current_frame_task.Finished += _ => { if (current_frame_task != null) Hide(m); };
    }

    private IEnumerator UpdateTask(NodeLoadProgressManager m)
    {
        // Both counters are read again each frame, so loads added meanwhile keep the bar up.
        while (m.total_number_of_tasks_solved < m.total_number_of_tasks)
        {
            if (progress_bar != null)
            {
                progress_bar.TaskAmount = m.total_number_of_tasks;
                progress_bar.CurrentProgress = m.total_number_of_tasks_solved;
                progress_bar.Update();
            }
            yield return WaitForEndOfFrame.Instance;
        }
        Hide(m);
    }

    private void Hide(NodeLoadProgressManager m)
    {
        progress_panel?.RemoveFromParent();
        progress_panel = null;
        progress_bar = null;
        current_frame_task = null;
        m.progress_bar_shown = false;
    }
}
