/*
 * Tests the category dialog together with the manager that owns its items: row order and header
 * switches, keeping or restoring flags on the way out, and letting go of the row controls after
 * closing. Each test starts from three categories registered in the constructor and calls Open,
 * which shows the dialog in the headless viewer of DialogTestWorld. Controls are then found among
 * the scene's buttons or by walking the dialog's contents, and operated directly.
 */
using Engine;

namespace Viewer.Tests.Screens;

public class CathegoryDialogTests : DialogTestWorld
{
    private readonly CathegoryManager _cm = new();
    private readonly CathegoryManagerItem _wall, _door, _slab;

    public CathegoryDialogTests()
    {
        // Registered out of alphabetical order, so that the sorting done by the dialog can be
        // seen.
        _wall = _cm.RegisterCathegory("Wall");
        _slab = _cm.RegisterCathegory("Slab");
        _door = _cm.RegisterCathegory("Door");
    }

    /// <summary>
    /// Still gives the dialog after it has closed, which the IsOpen check after accept or cancel
    /// relies on.
    /// </summary>
    private ViewerDialog Dialog => (ViewerDialog)_cm.current_dialog!;

    private void Open()
    {
        // ShowDialog runs as a scene task, so a frame has to pass before the dialog is up. The
        // Engine prefix is needed because Scene alone is the base class's scene manager field.
        Engine.Scene.Current.Tasks.Start(_cm.ShowDialog(Data, Canvas));
        Application.RunFrame();
        Assert.True(Dialog.IsOpen);
    }

    /// <summary>
    /// Finds a row by its handler: delegates are equal when target and method are, so only the
    /// switch bound to this very item matches. Single throws if there is none or more than one.
    /// </summary>
    private ViewerButton SwitchOf(CathegoryManagerItem item) =>
        Scene_Buttons().Single(b => b.type == ViewerButton.Type.SWITCH && b.OnSwitchOn == item.OnModelLoadButtonOn);

    [Fact]
    public void Rows_are_sorted_by_name_and_the_header_switches_act_on_every_row()
    {
        _slab.enabled = false;
        Open();
        Assert.Equal(new[] { "Door", "Slab", "Wall" }, _cm.items.Select(i => i.cathegory_name));
        var rowNames = Texts(Dialog.contents_panel).Where(t => t is "Door" or "Slab" or "Wall");
        Assert.Equal(new[] { "Door", "Slab", "Wall" }, rowNames);
        // The open dialog holds one camera block; the theory below checks that the count is back
        // at 0 after each way of closing.
        Assert.Equal(1, Data.no_camera_blocks);

        var visible = ButtonCaptioned(TreeModelViewRow.HeaderVisibilityColumnText);
        Click(visible);   // one category off: all on
        Assert.All(_cm.items, i => Assert.True(i.enabled));
        Assert.True(SwitchOf(_slab).pressed);
        Click(visible);   // all on: all off
        Assert.All(_cm.items, i => Assert.False(i.enabled));
        Assert.All(_cm.items, i => Assert.False(SwitchOf(i).pressed));
        Assert.Equal(CathegoryManagerItem.kNotLoadedImage, SwitchOf(_wall).image?.name);

        // A mixed state resolves differently in the two columns: visibility switches everything
        // on, transparency switches everything off.
        var transparent = ButtonCaptioned(TreeModelViewRow.HeaderTransparencyColumnText);
        Click(transparent);   // none transparent: all
        Assert.All(_cm.items, i => Assert.True(i.show_transparent));
        _door.ShowTransparent = false;
        Click(transparent);   // some transparent: none
        Assert.All(_cm.items, i => Assert.False(i.show_transparent));
    }

    [Theory]
    [InlineData("accept", true)]
    [InlineData("cancel", false)]
    [InlineData("close", false)]
    [InlineData("escape", false)]
    public void Row_changes_are_kept_on_accept_and_every_flag_is_restored_otherwise(string how, bool kept)
    {
        // Set before opening, so that a cancel has to bring back this value and not merely the
        // default.
        _door.show_transparent = true;
        Open();
        Click(SwitchOf(_wall));                       // wall off by its row switch
        Walk(Dialog.contents_panel).OfType<ViewerCheck>().First().Value = false;   // door (first row) opaque
        _slab.ShowTransparent = true;
        Assert.False(_wall.enabled);
        Assert.False(_door.show_transparent);

        switch (how)
        {
            case "accept": Click(ButtonCaptioned(GlobalEnvironment.Translation("Aceptar"))); break;
            case "cancel": Click(ButtonCaptioned(GlobalEnvironment.Translation("Cancelar"))); break;
            case "close": Dialog.OnCancelButtonClicked(null); break;
            case "escape": PressEscape(); break;
        }
        Assert.False(Dialog.IsOpen);
        // Wall and door began as true and were switched off, slab began as false and was switched
        // on. Accepting therefore leaves false, false, true, and every other way out gives true,
        // true, false.
        Assert.Equal(!kept, _wall.enabled);
        Assert.Equal(!kept, _door.show_transparent);
        Assert.Equal(kept, _slab.show_transparent);
        Assert.Equal(0, Data.no_camera_blocks);
    }

    [Fact]
    public void A_closed_dialog_forgets_its_row_controls()
    {
        Open();
        // Taken while the row exists, since SwitchOf searches live buttons and could not find it
        // after closing.
        var wallSwitch = SwitchOf(_wall);
        Dialog.Close();
        Application.RunFrame();
        Assert.All(_cm.items, i => Assert.Null(i.load_models_button));
        Assert.All(_cm.items, i => Assert.Null(i.show_transparent_check));
        // The lower-case name reaches the category registered as "Wall", so the lookup ignores
        // case.
        _cm.SetCathegoryVisibility("wall", false);
        _wall.ShowTransparent = true;
        Assert.False(_wall.enabled);
        Assert.True(_wall.show_transparent);
        Assert.True(wallSwitch.pressed);   // the destroyed row was not touched

        // The next dialog shows the flags as they are now.
        Open();
        Assert.False(SwitchOf(_wall).pressed);
    }
}
