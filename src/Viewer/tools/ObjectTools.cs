/*
 * Five object tools that differ in what they do with a selected object. Each constructor installs
 * its callback in objectSelectedDelegate; the base class picks the object at a click or double tap
 * and calls it only when an object was hit. The BIM tool opens a dialog whose buttons act later,
 * while the others hide or isolate at once. No callback stops its tool, so the next selection acts
 * again.
 */
using tlviewer;

namespace Viewer.Tools;

/// <summary>Shows the picked object's BIM data, with shortcuts to hide or isolate it or its category.</summary>
public sealed class BimInfoActionListener : Select1ObjectActionListener
{
    /// <summary>
    /// With allowsSupending true, StopOrSuspendAction only suspends this tool and does not run
    /// StopAction, which is what closes the dialog.
    /// </summary>
    public BimInfoActionListener() : base("BimInfoActionListener", true, true) => objectSelectedDelegate = OnObjectSelectedDelegate;

    private void OnObjectSelectedDelegate(ViewerActionListenerData data, PickingResult picked_object)
    {
        var metadata = GetPickedObjectMetadata(picked_object);
        // A pick gone stale through streaming has no metadata; no dialog opens then.
        if (metadata == null) return;
        var contents = MetaDataExtension.Panel(metadata, false);
        // Never null here, because UpdateHighligthedObject keeps only picks that have an id and a
        // SceneManager. The buttons run later, so they use these locals and not
        // last_picked_object, which closing the dialog clears.
        var id = picked_object.object_db_id!;
        var model = picked_object.scene_manager as SceneManager;
        var code = metadata.bimcode;
        // The action runs first; closing the dialog then also removes the highlight.
        ViewerButton Button(string sprite, Action action) =>
            ViewerButton.CreateViewerButton(sprite, GlobalEnvironment.global_settings?.toolbar_button_preferred_size ?? 32, null, _ =>
            {
                action();
                DismissCurrentDialog();
            });
        var toolbar = ViewerPanel.CreateTransparentToolbar(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        toolbar.childForceExpandWidth = false;
        toolbar.Add(ViewerPanel.CreateFlexible());
        toolbar.Add(Button("isolate_object", () => data.scene_manager.IsolateObjects(new[] { id })));
        toolbar.Add(ViewerPanel.CreateFlexible());
        toolbar.Add(Button("hide_object", () => model?.SetObjectOwnVisibility(id, false)));
        toolbar.Add(ViewerPanel.CreateFlexible());
        // Without a category code the button just closes the dialog.
        toolbar.Add(Button("isolate_cathegory", () => { if (!string.IsNullOrEmpty(code)) Cathegories?.IsolateCathegory(code); }));
        toolbar.Add(ViewerPanel.CreateFlexible());
        toolbar.Add(Button("hide_cathegory", () => { if (!string.IsNullOrEmpty(code)) Cathegories?.SetCathegoryVisibility(code, false); }));
        toolbar.Add(ViewerPanel.CreateFlexible());
        contents.Add(ViewerSpacer.CreateHorizontal(false));
        contents.Add(toolbar);
        // The click handler closed any earlier dialog before picking, so ShowDialog finds none to
        // dismiss and the new highlight stays.
        ShowDialog(MetaDataExtension.PlainText(metadata.name), contents);
        Trace("BIM panel: " + metadata.name);
    }
}

public sealed class HideObjectActionListener : Select1ObjectActionListener
{
    /// <summary>
    /// With allowsSupending false, StopOrSuspendAction runs StopAction, which removes the
    /// highlight.
    /// </summary>
    public HideObjectActionListener() : base("HideObjectActionListener", false, false) => objectSelectedDelegate = OnObjectSelectedDelegate;

    private void OnObjectSelectedDelegate(ViewerActionListenerData data, PickingResult picked_object)
    {
        (picked_object.scene_manager as SceneManager)?.SetObjectOwnVisibility(picked_object.object_db_id!, false);
        Trace("Hidden object: " + picked_object.object_db_id);
    }
}

public sealed class IsolateObjectActionListener : Select1ObjectActionListener
{
    public IsolateObjectActionListener() : base("IsolateObjectActionListener", false, false) => objectSelectedDelegate = OnObjectSelectedDelegate;

    private void OnObjectSelectedDelegate(ViewerActionListenerData data, PickingResult picked_object)
    {
        // Goes to the viewer's scene manager, whereas hiding goes to the picked object's own.
        data.scene_manager.IsolateObjects(new[] { picked_object.object_db_id! });
        Trace("Isolated object: " + picked_object.object_db_id);
    }
}

public sealed class HideObjectCathegoryActionListener : Select1ObjectActionListener
{
    public HideObjectCathegoryActionListener() : base("HideObjectCathegoryActionListener", false, false) => objectSelectedDelegate = OnObjectSelectedDelegate;

    private void OnObjectSelectedDelegate(ViewerActionListenerData data, PickingResult picked_object)
    {
        // No code means nothing is hidden and the highlight stays. Otherwise the highlight is
        // already gone when the category is hidden.
        if (TakeCathegoryOf(picked_object) is not { } code) return;
        Cathegories?.SetCathegoryVisibility(code, false);
        Trace("Hidden category: " + code);
    }
}

public sealed class IsolateObjectCathegoryActionListener : Select1ObjectActionListener
{
    public IsolateObjectCathegoryActionListener() : base("IsolateObjectCathegoryActionListener", false, false) => objectSelectedDelegate = OnObjectSelectedDelegate;

    private void OnObjectSelectedDelegate(ViewerActionListenerData data, PickingResult picked_object)
    {
        if (TakeCathegoryOf(picked_object) is not { } code) return;
        // Does nothing while the viewer has no category registry.
        Cathegories?.IsolateCathegory(code);
        Trace("Isolated category: " + code);
    }
}
