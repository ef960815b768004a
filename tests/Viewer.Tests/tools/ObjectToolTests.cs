/*
 * Exercises the object tools (info panel, hide, isolate, and the category versions) from pointer
 * input to their effect on the model. The constructor assembles a loaded scene by hand, installs
 * it in the scene manager and places the camera. Helpers then turn world points into screen points
 * and play frames with or without buttons, so a pick goes the way from input through the
 * dispatcher to the tool. Results are read from the object states (highlights and visibility), the
 * category items and the open dialog. A tool has to be started through Started before input
 * reaches it.
 */
using Engine;
using tlviewer;
using Viewer;
using Viewer.Tests.Render;

namespace Viewer.Tests;

/// <summary>
/// The object tools on a small model built through the real node build (walls A, B, C merged; door D; windows
/// I0 to I2 instanced), picked through the real scene picking and the input dispatcher's cached pick.
/// </summary>
public class ObjectToolTests : ToolTestBase
{
    private readonly SceneTestWorld world = new();
    private readonly SceneRenderContext ctx = new();
    private readonly SceneManager model;
    private readonly SceneModelRepresentation rep;

    /// <summary>
    /// The order matters: metadata is edited before the nodes are built, and the representation is
    /// attached and the context installed before LoadNode puts geometry and categories into them.
    /// </summary>
    public ObjectToolTests()
    {
        var walls = world.nodes[0].combined_geometry_node_groups[0].combine_mesh_definitions;
        walls[1].submeshes_metadatas[0].name = "Wall B";
        walls[1].submeshes_metadatas[0].entries = new List<MetaDataEntry> { MetaDataEntry.GroupTitle("Dimensions"), MetaDataEntry.KeyValue("Height", "2 m") };
        walls[2].submeshes_metadatas[0].bimcode = ""; // wall C has no category code
        var scene = new PartitionedScene
        {
            scene_nodes = world.nodes, scene_material_definitions = world.materials,
            bbox_wcs = new SerializableBounds(Vector3.Zero, new Vector3(5, 3, 1)),
        };
        model = new SceneManager("test-model", 0, true, null, null, new NullViewerArSceneManager());
        rep = new SceneModelRepresentation(scene, model, null, AssetBroker.makeAssetBroker(), ctx);
        model.scene_definition = scene;
        // The status is set by hand because no index is downloaded; without it the model would not
        // count as loaded.
        model.scene_definition_status = SceneManager.PartitionedSceneStatus.LOADED;
        model.scene_engine_representation = rep;
        Scene.scene_managers.Add(model);
        ctx.Install(Scene);
        // Wraps the real scene picking in a counter, which lets the hover test limit the number of
        // picks without replacing their results.
        Queries.Pick = r => { Picks++; return Scene.performPicking(r, true); };
        world.LoadNode(0, rep.representation, ctx.cathegory_manager);
        world.LoadNode(1, rep.representation, ctx.cathegory_manager);
        // The camera stands at z = -10 with no rotation and looks along +z at the model.
        Cam.transform.position = new Vector3(0, -0.5f, -10);
        Cam.transform.rotation = Quaternion.identity;
    }

    /// <summary>
    /// The points below are properties, so they are projected anew with the current camera at each
    /// use and stay right after a camera drag.
    /// </summary>
    private Vector3 At(Vector3 world_point) => Cam.WorldToScreenPoint(world_point);
    private Vector3 WallB => At(SceneTestWorld.WallCentres[1]);
    private Vector3 WallC => At(SceneTestWorld.WallCentres[2]);
    private Vector3 Door => At(SceneTestWorld.DoorCentre);
    private Vector3 Window1 => At(SceneTestWorld.WindowCentres[1]);
    private Vector3 Empty => At(new Vector3(0, 3, 0));
    private SceneObjectStates States => rep.representation.object_states;
    /// <summary>
    /// Sorted, because a dictionary promises no key order and the tests compare whole arrays.
    /// </summary>
    private string[] Highlighted => States.highlights.Keys.OrderBy(k => k).ToArray();

    private void Hover(Vector3 p) => Frame(p.X, p.Y);
    /// <summary>
    /// Moves the pointer there for one frame before clicking, as a real mouse would, so the hover
    /// step has run at the target.
    /// </summary>
    private void ClickAt(Vector3 p) { Frame(p.X, p.Y); Click(p.X, p.Y); }

    private T Started<T>(T tool) where T : IViewAreaEventHandler
    {
        Make(tool);
        Manager.StartActionListener(tool);
        return tool;
    }

    /// <summary>
    /// The info tool alone may be suspended and suspends others; the four tools that change
    /// visibility do neither. These are the mouse settings: in touch mode the draw delegate is
    /// absent, as the last test shows.
    /// </summary>
    [Theory]
    [InlineData(typeof(BimInfoActionListener), "BimInfoActionListener", true, true)]
    [InlineData(typeof(HideObjectActionListener), "HideObjectActionListener", false, false)]
    [InlineData(typeof(IsolateObjectActionListener), "IsolateObjectActionListener", false, false)]
    [InlineData(typeof(HideObjectCathegoryActionListener), "HideObjectCathegoryActionListener", false, false)]
    [InlineData(typeof(IsolateObjectCathegoryActionListener), "IsolateObjectCathegoryActionListener", false, false)]
    public void The_object_tools_and_their_flags(Type type, string name, bool allows, bool suspends)
    {
        var t = (Select1ObjectActionListener)Activator.CreateInstance(type)!;
        Assert.Equal(name, t.handler_name);
        Assert.Equal(allows, t.allowsSupending);
        Assert.Equal(suspends, t.suspendsOthers);
        Assert.NotNull(t.OnLeftMouseButtonClickedDelegate);
        Assert.NotNull(t.OnDrawActionListenerDelegate);
        Assert.Null(t.OnLeftMouseButtonDoubleClickedDelegate);
        Assert.NotNull(t.objectSelectedDelegate);
    }

    /// <summary>
    /// Goes through the ways a hover highlight ends: another object, empty space, the UI and a
    /// camera drag. In between it bounds the number of picks.
    /// </summary>
    [Fact]
    public void Hover_moves_the_highlight_from_object_to_object_with_one_pick_per_frame_and_a_camera_drag_clears_it()
    {
        Started(new BimInfoActionListener());
        Hover(WallB);
        Assert.Equal(new[] { "B" }, Highlighted);
        Hover(Window1);
        Assert.Equal(new[] { "I1" }, Highlighted);
        var im = rep.representation.engine_scene_nodes[1].psnoi!._instanced_meshes[0];
        // Windows share one instanced mesh, so highlighting I1 means listing instance 1 for the
        // alternative material; the list must be empty again once the pointer leaves.
        Assert.Equal(new[] { 1 }, im.instances_transforms_idx_rendered_with_alternative_material);
        Hover(Empty);
        Assert.Empty(Highlighted);
        Assert.Empty(im.instances_transforms_idx_rendered_with_alternative_material);
        // The pointer going onto the UI takes the hover highlight away.
        Hover(WallB);
        Input.OverUI = _ => true;
        // The pointer moves by only one pixel and is still over the wall, so it is the UI flag
        // that removes the highlight.
        Hover(WallB + new Vector3(1, 0, 0));
        Input.OverUI = _ => false;
        Assert.Empty(Highlighted);

        // Moving over the wall: one pick per frame, shared with the camera's pick (wheel zoom asks for it too).
        Picks = 0;
        // The pointer moves a pixel per frame and the wheel turns in frame 5. If hover and zoom
        // each picked for themselves, that frame would push the count above 10.
        for (int i = 0; i < 10; i++)
        {
            Input.MouseScrollDelta = new Vector2(0, i == 5 ? 1 : 0);
            Hover(WallB + new Vector3(i, 0, 0));
        }
        Input.MouseScrollDelta = Vector2.Zero;
        Assert.InRange(Picks, 1, 10);
        // A still pointer over a still view picks again only now and then.
        Picks = 0;
        // The resting point is where the loop above ended (offset 9), so the pointer does not move
        // even in the first of these frames.
        for (int i = 0; i < 10; i++) Hover(WallB + new Vector3(9, 0, 0));
        Assert.InRange(Picks, 0, 1);

        Hover(WallB);
        Assert.Equal(new[] { "B" }, Highlighted);
        Frame(WallB.X, WallB.Y, "Fire3");
        // The button is held over several frames with 40 px steps, enough movement to count as a
        // drag rather than a click.
        Frame(WallB.X + 40, WallB.Y, "Fire3");
        Frame(WallB.X + 80, WallB.Y, "Fire3");
        Assert.True(Controller.IsPanningOrRotating);
        Assert.Empty(Highlighted);
    }

    [Fact]
    public void Hide_acts_on_the_clicked_object_only_and_a_drag_over_objects_or_a_click_on_empty_space_does_nothing()
    {
        Started(new HideObjectActionListener());
        ClickAt(Empty);
        Assert.Empty(States.visibility_overrides);
        // A left drag across the three walls and the door.
        Frame(At(SceneTestWorld.WallCentres[0]).X, WallB.Y);
        Frame(At(SceneTestWorld.WallCentres[0]).X, WallB.Y, "Fire1");
        // Steps of 15 px carry the held button over the objects in between; the frame after the
        // loop releases it over the door. Press and release on different objects must not count as
        // a click on either.
        for (float x = At(SceneTestWorld.WallCentres[0]).X; x < Door.X; x += 15) Frame(x, WallB.Y, "Fire1");
        Frame(Door.X, Door.Y);
        Assert.Empty(States.visibility_overrides);

        ClickAt(WallB);
        Assert.False(States.IsVisible("B"));
        Assert.True(States.IsVisible("A") && States.IsVisible("C"));
        // The hidden wall can no longer be picked; the highlight leaves it.
        Hover(WallB);
        Hover(WallB);
        Assert.DoesNotContain("B", Highlighted);
    }

    [Fact]
    public void Isolate_object_shows_only_the_clicked_object()
    {
        Started(new IsolateObjectActionListener());
        ClickAt(Window1);
        Assert.True(States.IsVisible("I1"));
        // Covers another instance of the same mesh (I0), a merged wall (A) and the door (D), so
        // isolation has to reach all three kinds of geometry.
        Assert.False(States.IsVisible("I0") || States.IsVisible("A") || States.IsVisible("D"));
    }

    /// <summary>
    /// Wall C has an empty category code. Clicking it must change nothing, which is why both of its
    /// lists are empty, while isolating the door also switches off the "unknown" category.
    /// </summary>
    [Theory]
    [InlineData(false, "door", new[] { "door" }, new string[0])]
    [InlineData(true, "door", new[] { "wall", "window", "unknown" }, new[] { "door" })]
    [InlineData(false, "wallc", new string[0], new string[0])]
    [InlineData(true, "wallc", new string[0], new string[0])]
    public void Category_tools_act_on_the_picked_objects_category_and_on_nothing_without_a_code(bool isolate, string target, string[] disabled, string[] enabled)
    {
        IViewAreaEventHandler tool = isolate ? new IsolateObjectCathegoryActionListener() : new HideObjectCathegoryActionListener();
        Started(tool);
        ClickAt(target == "door" ? Door : WallC);
        var items = ctx.cathegory_manager.items;
        Assert.Equal(disabled.OrderBy(x => x), items.Where(i => !i.Enabled).Select(i => i.cathegory_bim_code).OrderBy(x => x));
        foreach (var e in enabled) Assert.True(ctx.cathegory_manager.Find(e)!.Enabled);
        // Where the tool acted, the highlight has to go too; for wall C the highlight is not
        // checked.
        if (disabled.Length > 0) Assert.Empty(Highlighted);
    }

    private ViewerButton[] BimButtons(BimInfoActionListener t)
    {
        // The toolbar is the last element of the dialog's contents; filtering by type skips
        // whatever else stands between the buttons.
        var toolbar = (ViewerPanel)t.current_dialog!.contents_panel.viewer_elements[^1];
        return toolbar.viewer_elements.OfType<ViewerButton>().ToArray();
    }

    /// <summary>
    /// The number is the button's position from left to right, in the order asserted below. One
    /// case per button, because a press closes the panel.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bim_panel_shows_the_object_and_its_four_buttons_act_and_close_it(int button)
    {
        var t = Started(new BimInfoActionListener());
        ClickAt(WallB);
        Assert.NotNull(t.current_dialog);
        Assert.True(t.current_dialog!.IsOpen);
        Assert.Equal("Wall B", t.current_dialog.title);
        Assert.Equal(new[] { "B" }, Highlighted);
        var buttons = BimButtons(t);
        Assert.Equal(new[] { "isolate_object", "hide_object", "isolate_cathegory", "hide_cathegory" }, buttons.Select(b => b.image?.name));
        // The dialog leaves the view to the camera and this tool.
        Assert.False(Events.BlockEventsByDialog);

        // The buttons are pressed without event data, so their handlers may not depend on it.
        buttons[button].OnPointerClick(null);
        Assert.Null(t.current_dialog);
        Assert.Empty(Highlighted);
        var wall = ctx.cathegory_manager.Find("wall")!;
        // The object buttons are told apart by walls B and A, which share a category; the category
        // buttons by the wall and door items.
        switch (button)
        {
            case 0: Assert.True(States.IsVisible("B")); Assert.False(States.IsVisible("A")); break;
            case 1: Assert.False(States.IsVisible("B")); Assert.True(States.IsVisible("A")); break;
            case 2: Assert.True(wall.Enabled); Assert.False(ctx.cathegory_manager.Find("door")!.Enabled); break;
            case 3: Assert.False(wall.Enabled); Assert.True(ctx.cathegory_manager.Find("door")!.Enabled); break;
        }
    }

    [Fact]
    public void A_click_elsewhere_closes_the_panel_and_selects_what_is_there_and_a_right_click_stops_the_tool()
    {
        var t = Started(new BimInfoActionListener());
        ClickAt(WallB);
        // Kept because the next click replaces current_dialog, and the old dialog must be seen to
        // close.
        var first = t.current_dialog;
        ClickAt(Door);
        Assert.False(first!.IsOpen);
        Assert.NotNull(t.current_dialog);
        Assert.Equal(new[] { "D" }, Highlighted);
        ClickAt(Empty);
        Assert.Null(t.current_dialog);
        Assert.Empty(Highlighted);
        ClickAt(WallB);
        var open = t.current_dialog!;
        // The right click lands on empty space, so it stops the tool without an object under the
        // pointer.
        Frame(Empty.X, Empty.Y, "Fire2");
        Assert.True(t.IsStoppedAction());
        Assert.False(open.IsOpen);
        Assert.Empty(Highlighted);
    }

    [Fact]
    public void A_highlight_comes_back_with_its_node_after_streaming_and_a_stale_pick_gives_no_data()
    {
        // The open panel holds its object highlighted while the object's node goes and comes back.
        var t = Started(new BimInfoActionListener());
        ClickAt(Window1);
        var windowPick = t.last_picked_object!;
        Assert.NotNull(Select1ObjectActionListener.GetPickedObjectMetadata(windowPick));
        rep.representation.engine_scene_nodes[1].ReleaseSceneObject(true);
        // The node's geometry is gone, so the pick no longer leads to any data.
        Assert.Null(Select1ObjectActionListener.GetPickedObjectMetadata(windowPick));
        world.LoadNode(1, rep.representation, ctx.cathegory_manager);
        // Loading the same node again does not revive the old pick: it belongs to the earlier
        // load, and its object must be picked anew.
        Assert.Null(Select1ObjectActionListener.GetPickedObjectMetadata(windowPick));
        var im = rep.representation.engine_scene_nodes[1].psnoi!._instanced_meshes[0];
        // No frame has run since the reload, so the highlight comes from the stored object state
        // being applied on loading and not from a new hover.
        Assert.Equal(new[] { 1 }, im.instances_transforms_idx_rendered_with_alternative_material);

        // A merged object too.
        ClickAt(WallB);
        Assert.Equal(new[] { "B" }, Highlighted);
        rep.representation.engine_scene_nodes[0].ReleaseSceneObject(true);
        world.LoadNode(0, rep.representation, ctx.cathegory_manager);
        var walls = rep.representation.engine_scene_nodes[0].psnoi!._combined_meshes[0];
        // In a merged mesh an object is a submesh, so its slot is looked up by object id before
        // the material in that slot is compared.
        int slot = Array.IndexOf(walls.submeshes_object_ids, "B");
        Assert.Same(GlobalEnvironment.global_settings!.ObjectHighlightMaterial, walls.alternative_submesh_materials[slot]);
        // A stale pick opens no panel; a click picks the reloaded node afresh.
        var stale = t.last_picked_object!;
        // Closes the open panel first, so that the empty dialog list below can only speak for the
        // stale pick.
        t.DismissCurrentDialog();
        // Calls the delegate directly on a second listener, since a click would go through picking
        // and deliver a fresh pick.
        new BimInfoActionListener().objectSelectedDelegate!(Data, stale);
        Assert.Empty(ViewerDialog.OpenDialogs);
        ClickAt(WallB);
        Assert.Equal("Wall B", t.current_dialog!.title);
    }

    [Fact]
    public void On_touch_a_double_tap_selects_and_shows_the_panel_at_the_centre_and_hide_picks_anew_at_every_double_tap()
    {
        // Set before the tools are created; the missing draw delegate checked below shows that
        // they set themselves up differently for touch.
        GlobalEnvironment.simulated_touch_screen = true;
        // Plays one touch as began, stationary and ended, a frame apiece, then a frame without
        // touches so that the next tap starts clean. The tap count is passed in directly, so a
        // double tap needs no first tap before it.
        void Tap(Vector3 p, int taps)
        {
            var at = new Vector2(p.X, p.Y);
            foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Ended })
            {
                Input.Touches.Clear();
                Input.Touches.Add(new Touch(0, at, phase, taps));
                Application.RunFrame();
            }
            Input.Touches.Clear();
            Application.RunFrame();
        }
        var bim = Started(new BimInfoActionListener());
        Assert.Null(bim.OnDrawActionListenerDelegate);
        Tap(WallB, 1);
        Assert.Null(bim.current_dialog);
        Assert.Empty(Highlighted);
        Tap(WallB, 2);
        Assert.Equal("Wall B", bim.current_dialog!.title);
        // On touch the panel has an accept button in place of the close button in its title bar.
        Assert.False(bim.current_dialog.with_close_button_in_title_toolbar);
        Assert.True(bim.current_dialog.with_accept_button);
        Tap(Door, 2);
        Assert.Equal(new[] { "D" }, Highlighted);

        var hide = Started(new HideObjectActionListener());
        // Starting the hide tool stops the info tool instead of suspending it.
        Assert.True(bim.IsStoppedAction());
        Tap(WallB, 2);
        Tap(WallC, 2);
        Assert.False(States.IsVisible("B"));
        Assert.False(States.IsVisible("C"));
        // The tool is still running after two objects, so one start serves any number of double
        // taps.
        Assert.True(hide.IsRunningAction());
    }
}
