/*
 * Describes a toolbar as a list of entries and turns that list into a panel of live buttons.
 * Callers make entries with the static Make methods and pass them to ModelToolbar.Add, which hands
 * each one the toolbar's event handler manager; MakePanel then asks the entries, in list order, to
 * add their widget to the panel. From then on a click goes from the button to the entry's handler,
 * which starts or stops a tool through the manager or invokes the caller's delegate. Each entry
 * remembers its latest button, so state set earlier is applied when the button is made and state
 * set later goes straight to it.
 */
using Engine;

namespace Viewer.Screens;

/// <summary>
/// One toolbar entry: a tool switch, a push button, a two-state switch, a separator or a gap. The entry keeps
/// its button once the toolbar panel is made, so the screen can enable, disable, press or release it later.
/// </summary>
public class ModelToolbarOption
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1712", Justification = "The kinds keep the names every caller of the toolbar knows them by.")]
    public enum ModelToolbarOptionType
    {
        /// <summary>
        /// An entry left at this kind adds nothing to the panel, because AddToToolbar returns in
        /// its default case.
        /// </summary>
        UNDEFINED = 0,
        MODELTOOLBAROPTIONTYPE_ACTION_LISTENER = 1,
        MODELTOOLBAROPTIONTYPE_PUSH_BUTTON = 2,
        MODELTOOLBAROPTIONTYPE_SWITCH_BUTTON = 3,
        MODELTOOLBAROPTIONTYPE_SPACER = 4,
        MODELTOOLBAROPTIONTYPE_EMPTY_SPACE = 5,
    }

    public delegate void OnButtonPressed();
    public delegate void OnSwitchON();
    public delegate void OnSwitchOff();
    public delegate bool SwitchInitialState();

    /// <summary>Size of the transparent gap of <see cref="MakeEmptySpace"/>.</summary>
    public const int kEmptySpaceSize = 10;
    /// <summary>Separator lines: light enough to stay quiet, opaque enough to be seen on the toolbar.</summary>
    public static readonly Color kSeparatorColor = new(1, 1, 1, 0.3f);

    public ModelToolbarOptionType type = ModelToolbarOptionType.UNDEFINED;
    /// <summary>
    /// For a two-state switch this holds the off icon and does not change when the button's image
    /// does, so Find locates the switch by its off icon in either state.
    /// </summary>
    public string sprite_name = "";
    public string? sprite_name_on, sprite_name_off;
    public string? text;
    public string? tooltip_text;
    public IViewAreaEventHandler? action_listener;
    public OnButtonPressed? on_button_pressed;
    public OnSwitchON? on_switch_on;
    public OnSwitchOff? on_switch_off;
    /// <summary>
    /// Asked each time a panel is built, not when the option is made; without it the switch starts
    /// released.
    /// </summary>
    public SwitchInitialState? switch_initial_state;
    /// <summary>
    /// Writing this field directly does not reach an existing button; the Enabled property updates
    /// both.
    /// </summary>
    public bool enabled = true;
    public ViewAreaEventHandlerManager? view_area_event_handler_manager;
    /// <summary>
    /// Null until AddToToolbar makes the button, and it stays null for separators and gaps.
    /// </summary>
    public ViewerButton? toolbar_button;

    public ModelToolbarOption(string? text, string? tooltip_text)
    {
        this.text = text;
        this.tooltip_text = tooltip_text;
    }

    /// <summary>The tooltip's translation key, when it was given as one: the tooltip then follows the interface language.</summary>
    public string? tooltip_key;

    /// <summary>Takes the tooltip given as a translation key, shown in whatever language is in use.</summary>
    public ModelToolbarOption TooltipFromKey()
    {
        // The text passed to the constructor is taken as the key and then replaced by its
        // translation, so call this once: a second call would use the translated text as the key.
        // A null tooltip is left alone.
        if (tooltip_text != null) { tooltip_key = tooltip_text; tooltip_text = GlobalEnvironment.Translation(tooltip_key); }
        return this;
    }

    public static ModelToolbarOption MakeActionListener(string sprite_name, string? text, string? tooltip_text, IViewAreaEventHandler action_listener)
    {
        var o = new ModelToolbarOption(text, tooltip_text)
        {
            type = ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_ACTION_LISTENER,
            sprite_name = sprite_name,
            action_listener = action_listener,
        };
        // Lets a tool that ends by itself release its switch. This is an assignment, so making a
        // second option for the same listener redirects the notification to that newer option.
        action_listener.onNotifyStop = o.OnActionListenerStopped;
        return o;
    }

    public static ModelToolbarOption MakePushButton(string sprite_name, string? text, string? tooltip_text, OnButtonPressed? on_button_pressed)
        => new(text, tooltip_text) { type = ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_PUSH_BUTTON, sprite_name = sprite_name, on_button_pressed = on_button_pressed };

    public static ModelToolbarOption MakeSwitchButton(string sprite_name_off, string? sprite_name_on, string? text, string? tooltip_text,
        OnSwitchON? on_switch_on, OnSwitchOff? on_switch_off, SwitchInitialState? switch_initial_state)
        => new(text, tooltip_text)
        {
            type = ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_SWITCH_BUTTON,
            sprite_name = sprite_name_off,
            sprite_name_off = sprite_name_off,
            sprite_name_on = sprite_name_on,
            on_switch_on = on_switch_on,
            on_switch_off = on_switch_off,
            switch_initial_state = switch_initial_state,
        };

    public static ModelToolbarOption MakeSpacer() => new(null, null) { type = ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_SPACER };

    public static ModelToolbarOption MakeEmptySpace() => new(null, null) { type = ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_EMPTY_SPACE };

    public bool Enabled
    {
        get => enabled;
        set
        {
            // The value is kept even when no button exists yet; AddToToolbar applies it on
            // creation.
            enabled = value;
            if (toolbar_button != null) toolbar_button.Enabled = value;
        }
    }

    /// <summary>Presses or releases the button as a tap would (its switch handler runs); nothing before the button exists.</summary>
    public bool Pressed
    {
        // Reads as released while there is no button, whatever the initial state will turn out to
        // be.
        get => toolbar_button?.Pressed ?? false;
        set { if (toolbar_button != null) toolbar_button.Pressed = value; }
    }

    public ViewAreaEventHandlerManager? ViewAreaEventHandlerManager { set => view_area_event_handler_manager = value; }

    /// <summary>
    /// Tells the kind only: it can be true before toolbar_button has been created.
    /// </summary>
    public bool IsButton => type is ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_ACTION_LISTENER
        or ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_PUSH_BUTTON or ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_SWITCH_BUTTON;

    /// <summary>
    /// Builds the widget for this entry's kind and appends it to the panel. Separators and gaps
    /// return early, without a button, tooltip or enabled state.
    /// </summary>
    public void AddToToolbar(ViewerStatusBar? custom_status_bar, ViewerPanel panel)
    {
        ViewerButton? button = null;
        switch (type)
        {
            case ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_ACTION_LISTENER:
                if (action_listener == null) return;
                view_area_event_handler_manager?.RegisterActionListener(action_listener);
                // The switch starts from the tool's actual state, so a toolbar built while the
                // tool is running shows it pressed.
                button = ViewerButton.CreateViewerSwitch(sprite_name, text, action_listener.IsRunningAction(), _ => OnActionListenerOn(), _ => OnActionListenerOff());
                break;
            case ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_PUSH_BUTTON:
                button = ViewerButton.CreateViewerButton(sprite_name, text, _ => OnButtonPressedHandler());
                break;
            case ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_SWITCH_BUTTON:
                bool pressed = switch_initial_state?.Invoke() ?? false;
                // With off icon "a" and on icon "b", a pressed switch starts with "b" and a
                // released one with "a". Without an on icon it shows "a" in both states.
                string icon = pressed && !string.IsNullOrEmpty(sprite_name_on) ? sprite_name_on! : sprite_name_off ?? sprite_name;
                button = ViewerButton.CreateViewerSwitch(icon, text, pressed, _ => OnSwitchOnHandler(), _ => OnSwitchOffHandler());
                break;
            case ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_SPACER:
            case ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_EMPTY_SPACE:
                bool gap = type == ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_EMPTY_SPACE;
                // A vertical toolbar is divided by horizontal lines, any other by vertical ones.
                var spacer = panel.disposition == ViewerPanel.ViewerPanelDisposition.VERTICAL ? ViewerSpacer.CreateHorizontal(gap) : ViewerSpacer.CreateVertical(gap);
                if (gap) spacer.size = kEmptySpaceSize;
                else spacer.color = kSeparatorColor;
                panel.Add(spacer);
                return;
            default:
                return;
        }
        // Building another panel from the same option replaces this reference, so Enabled and
        // Pressed then act on the newest button only.
        toolbar_button = button;
        button.Enabled = enabled;
        if (tooltip_text != null)
        {
            button.tooltip_text = tooltip_text;
            // The key is used only alongside a tooltip text; TooltipFromKey sets both.
            if (tooltip_key != null) button.TooltipKey = tooltip_key;
            button.custom_status_bar = custom_status_bar;
        }
        panel.Add(button);
    }

    /// <summary>A line of the input log (--verbose-input, or the host's debug logs) for each use of an entry.</summary>
    private void Trace(string what)
    {
        if (ConsumedEvent.kVerbose) Log.Info("Toolbar: " + sprite_name + what);
    }

    public void OnActionListenerOn()
    {
        Trace(" on");
        if (action_listener == null) return;
        // With no manager nothing is started, and the check below releases the switch again unless
        // the tool was already running.
        view_area_event_handler_manager?.StartActionListener(action_listener);
        // A tool that could not start leaves its switch released.
        if (!action_listener.IsRunningAction() && toolbar_button != null) toolbar_button.Pressed = false;
    }

    public void OnActionListenerOff()
    {
        Trace(" off");
        if (action_listener == null) return;
        // A suspended tool is not running but still has to be stopped. A tool in neither state
        // gets no stop request, which covers a switch released after a failed start.
        if (action_listener.IsRunningAction() || action_listener.IsSuspendedAction())
            view_area_event_handler_manager?.StopActionListener(action_listener);
        // A tool still running after the stop request gets its switch pressed again, so the button
        // keeps matching the tool.
        if (action_listener.IsRunningAction() && toolbar_button != null) toolbar_button.Pressed = true;
    }

    public void OnActionListenerStopped()
    {
        // The stop goes to the manager before the switch is released, so an off handler run by
        // that release finds the tool already stopped and sends no second request.
        if (action_listener != null) view_area_event_handler_manager?.StopActionListener(action_listener);
        if (toolbar_button != null) toolbar_button.Pressed = false;
    }

    public void OnButtonPressedHandler()
    {
        Trace("");
        on_button_pressed?.Invoke();
    }

    public void OnSwitchOnHandler()
    {
        Trace(" on");
        // Without an on icon the image stays as it is and only the delegate runs.
        if (!string.IsNullOrEmpty(sprite_name_on)) toolbar_button?.ChangeImage(sprite_name_on!);
        on_switch_on?.Invoke();
    }

    public void OnSwitchOffHandler()
    {
        Trace(" off");
        // The off icon is restored only when an on icon exists, since otherwise the image was
        // never changed.
        if (!string.IsNullOrEmpty(sprite_name_on) && !string.IsNullOrEmpty(sprite_name_off)) toolbar_button?.ChangeImage(sprite_name_off!);
        on_switch_off?.Invoke();
    }
}

/// <summary>A toolbar described as a list of options, turned into a panel of buttons when the screen is built.</summary>
public class ModelToolbar
{
    public ViewAreaEventHandlerManager? view_area_event_handler_manager;
    public readonly List<ModelToolbarOption> options = new();
    public ViewerStatusBar? custom_status_bar;

    public ModelToolbar(ViewAreaEventHandlerManager? view_area_event_handler_manager)
    {
        this.view_area_event_handler_manager = view_area_event_handler_manager;
    }

    public ModelToolbarOption Add(ModelToolbarOption option)
    {
        // The manager is copied at this moment, so replacing the toolbar's field later does not
        // affect options already added.
        option.ViewAreaEventHandlerManager = view_area_event_handler_manager;
        options.Add(option);
        return option;
    }

    /// <summary>
    /// Set it before making the panel: it is handed to the buttons while they are built, and only
    /// to those with a tooltip.
    /// </summary>
    public ViewerStatusBar? CustomStatusBar { set => custom_status_bar = value; }

    public ViewerPanel panel(ViewerPanel.ViewerPanelDisposition disposition, UIComponentAligment alingment) => MakePanel(false, disposition, alingment, null);

    public ViewerPanel PanelWithBackground(ViewerPanel.ViewerPanelDisposition disposition, UIComponentAligment alingment, Sprite? background_sprite)
        => MakePanel(false, disposition, alingment, background_sprite);

    /// <summary>
    /// Makes a new panel on each call, with new buttons for the same options.
    /// </summary>
    public ViewerPanel MakePanel(bool transparent_background, ViewerPanel.ViewerPanelDisposition disposition, UIComponentAligment aligment, Sprite? background_sprite)
    {
        // Transparency wins: a background sprite passed together with it is ignored.
        var p = transparent_background ? ViewerPanel.CreateTransparentToolbar(disposition)
            : background_sprite != null ? ViewerPanel.CreateToolbarWithBackground(disposition, background_sprite)
            : ViewerPanel.CreateToolbar(disposition);
        p.alignment_relative_to_parent = aligment;
        p.spacing_px = ViewerUIElement.Settings.toolbar_default_spacing;
        // Buttons keep their own size along the toolbar; across it every entry (separators too) spans the bar.
        bool vertical = disposition == ViewerPanel.ViewerPanelDisposition.VERTICAL;
        p.childForceExpandWidth = vertical;
        p.childForceExpandHeight = !vertical;
        // List order is the order along the bar.
        foreach (var o in options) o.AddToToolbar(custom_status_bar, p);
        return p;
    }

    /// <summary>The option whose button shows the given icon, if any (tests and the screen's shortcuts).</summary>
    public ModelToolbarOption? Find(string sprite_name) => options.Find(o => o.sprite_name == sprite_name);
}
