/*
 * Builds toolbars from option objects and inspects the buttons and spacers that result, without a
 * window. A test adds options to a ModelToolbar and calls panel, after which an option's
 * toolbar_button can be read, clicked or compared. Tools given to the options are registered with
 * the shared handler manager, and a switch follows whether its tool is really running. The
 * constructor and Dispose reset the global application and environment state, so settings do not
 * leak from one test to the next.
 */
using Engine;
using static Viewer.Core.GlobalEnvironment;

namespace Viewer.Tests.Screens;

/// <summary>Toolbar options turned into buttons: tool switches, switches with two icons, separators and gaps.</summary>
public sealed class ModelToolbarTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the handler count starts
    /// afresh.
    /// </summary>
    private readonly ViewAreaEventHandlerManager manager = new();

    public ModelToolbarTests()
    {
        Application.ResetForTests();
        ResetToDefaults();
    }

    public void Dispose()
    {
        ResetToDefaults();
        Application.ResetForTests();
    }

    /// <summary>A tool that refuses to start (as one whose set-up failed would).</summary>
    private sealed class StubbornTool() : IViewAreaEventHandler("StubbornTool", false, false)
    {
        public override void StartAction() { }
    }

    private sealed class PlainTool(string name) : IViewAreaEventHandler(name, false, false);

    [Fact]
    public void A_tool_switch_whose_tool_cannot_start_springs_back_and_a_stopping_tool_releases_its_switch()
    {
        var t = new ModelToolbar(manager);
        var stubborn = t.Add(ModelToolbarOption.MakeActionListener("zoom_rect", null, "tip", new StubbornTool()));
        var plain = t.Add(ModelToolbarOption.MakeActionListener("hide_object", null, "tip", new PlainTool("Plain")));
        // The buttons are read only after this call, which turns the options into elements.
        t.panel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, UIComponentAligment.CENTER);
        // Both tools are registered although neither has been started yet.
        Assert.Equal(2, manager.view_area_event_handlers.Count);
        stubborn.toolbar_button!.OnPointerClick(null);
        Assert.False(stubborn.toolbar_button.Pressed);
        plain.toolbar_button!.OnPointerClick(null);
        Assert.True(plain.toolbar_button.Pressed);
        Assert.True(plain.action_listener!.IsRunningAction());
        // The tool stops by itself (a right click): its switch is released through its stop notification.
        plain.action_listener.StopAction();
        Assert.False(plain.toolbar_button.Pressed);
        Assert.True(plain.action_listener.IsStoppedAction());
    }

    [Fact]
    public void Switches_show_their_pressed_icon_only_when_they_have_one_and_skip_unset_handlers()
    {
        int on = 0;
        var t = new ModelToolbar(manager);
        // The handler for switching on counts its calls, the one for switching off is left null,
        // and the last delegate makes the switch start pressed.
        var two = t.Add(ModelToolbarOption.MakeSwitchButton("animate_play", "animate_stop", null, "tip", () => on++, null, () => true));
        var one = t.Add(ModelToolbarOption.MakeSwitchButton("orbitp", null, null, "tip", null, null, null));
        t.panel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, UIComponentAligment.CENTER);
        Assert.True(two.toolbar_button!.Pressed);
        Assert.Equal("animate_stop", two.toolbar_button.image!.name);
        Assert.False(one.toolbar_button!.Pressed);
        // With no handlers and no second icon, pressing and releasing must neither throw nor lose
        // the only icon.
        one.Pressed = true;
        one.Pressed = false;
        Assert.Equal("orbitp", one.toolbar_button.image!.name);
        two.Pressed = false;
        two.Pressed = true;
        // Starting pressed does not call the handler and the release has none to call, so only the
        // final press counts: 0, 0, then 1.
        Assert.Equal(1, on);
    }

    [Theory]
    [InlineData(ViewerPanel.ViewerPanelDisposition.VERTICAL)]
    [InlineData(ViewerPanel.ViewerPanelDisposition.HORIZONTAL)]
    public void Separators_and_gaps_run_across_the_toolbar(ViewerPanel.ViewerPanelDisposition disposition)
    {
        var t = new ModelToolbar(manager);
        var disabled = t.Add(ModelToolbarOption.MakePushButton("share", null, "Share", null));
        // Disabled before the panel exists, so the state has to be carried over to the button when
        // it is built.
        disabled.Enabled = false;
        t.Add(ModelToolbarOption.MakeSpacer());
        t.Add(ModelToolbarOption.MakeEmptySpace());
        var p = t.panel(disposition, UIComponentAligment.CENTER);
        // Elements keep the order in which they were added: the button is at 0, the separator at 1
        // and the empty space at 2.
        var line = Assert.IsType<ViewerSpacer>(p.viewer_elements[1]);
        var gap = Assert.IsType<ViewerSpacer>(p.viewer_elements[2]);
        // A spacer lies across the direction of the toolbar, so a vertical toolbar gets horizontal
        // ones.
        var across = disposition == ViewerPanel.ViewerPanelDisposition.VERTICAL ? ViewerSpacer.ViewerSpacerDisposition.HORIZONTAL : ViewerSpacer.ViewerSpacerDisposition.VERTICAL;
        Assert.Equal(across, line.disposition);
        Assert.Equal(across, gap.disposition);
        Assert.Equal(ViewerUIElement.Settings.spacer_size, line.size);
        // The gap is the same type as the separator and differs by its fixed size of 10 and a
        // fully transparent colour.
        Assert.Equal(10, gap.size);
        Assert.Equal(0, gap.color.a);
        Assert.True(line.color.a > 0);
        Assert.False(disabled.toolbar_button!.Enabled);
        Assert.Equal("Share", disabled.toolbar_button.tooltip_text);
    }
}
