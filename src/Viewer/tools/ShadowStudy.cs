using System.Collections;
using System.Globalization;
using Engine;

namespace Viewer.Tools;

/// <summary>
/// The sun and shadow study: the sun of a site (orientation and latitude), a date and a whole hour of solar
/// time lights the model and casts shadows on it and on a ground under it; optionally the sun is drawn as a
/// sphere, with a compass under the model and the sun paths of the four representative days.
/// </summary>
public class ShadowStudy
{
    public delegate SunConfiguration? GetSunConfigurationDelegate();

    /// <summary>Shadow bias given to the sun light.</summary>
    public static float ShadowBias = 0.15f;
    public const float kMinShadowDistance = 150f, kMaxShadowDistance = 5000f;
    /// <summary>The ground reaches this many times the model's size from its centre: long enough for the shadows of a low sun.</summary>
    public const float kGroundHalfSizeFactor = 2f;
    public static readonly Color kGroundColor = new(0.56f, 0.57f, 0.53f, 1f);

    public bool enabled;
    public bool show_visual_representation = true;
    public int day, month, year;
    public int hour = 12;
    public float orientation = 315;
    public float latitude = 40;
    public GetSunConfigurationDelegate? GetSunConfiguration;
    public bool enabled_tmp, show_visual_representation_tmp;
    public bool scene_needs_update = true;
    public MeshUtilitiesObject? sun_sphere, compass, sun_representative_points_go;
    /// <summary>The plane under the model that receives its shadows while the study is on.</summary>
    public MeshUtilitiesObject? ground;
    /// <summary>The dialog while it is shown.</summary>
    public ViewerDialog? dialog;

    private SolarSeasons? _seasons;
    private (float orientation, float latitude) _seasonsFor;
    private bool _badDirectionLogged;

    public ShadowStudy(GetSunConfigurationDelegate? GetSunConfiguration)
    {
        this.GetSunConfiguration = GetSunConfiguration;
        var today = DateTime.Today;
        day = today.Day; month = today.Month; year = today.Year;
    }

    public bool Enabled => enabled;
    public bool NeedsUpdate => scene_needs_update;

    // ---- text properties of the dialog's fields ----

    public string Hour
    {
        get => hour.ToString("00", CultureInfo.InvariantCulture) + ":00";
        set { if (TryParseHour(value, out int h)) hour = h; }
    }

    public string Day
    {
        get => day.ToString("00", CultureInfo.InvariantCulture);
        set { if (TryParseInt(value, out int v)) day = v; }
    }

    public string Month
    {
        get => month.ToString("00", CultureInfo.InvariantCulture);
        set { if (TryParseInt(value, out int v)) month = v; }
    }

    public string Year
    {
        get => year.ToString("0000", CultureInfo.InvariantCulture);
        set { if (TryParseInt(value, out int v)) year = v; }
    }

    public string Orientation
    {
        get => orientation.ToString(CultureInfo.InvariantCulture);
        set { if (TryParseFinite(value, out float v)) orientation = v; }
    }

    public string Latitude
    {
        get => latitude.ToString("00.00", CultureInfo.InvariantCulture);
        set { if (IsValidLatitude(value)) latitude = ParseFinite(value); }
    }

    // ---- validation ----

    /// <summary>The text is a time of day; its hour part is then 0 to 23.</summary>
    public static bool IsValidHour(string? timeString) => TryParseHour(timeString, out _);

    private static bool TryParseHour(string? text, out int h)
    {
        h = 0;
        if (string.IsNullOrWhiteSpace(text) || !TimeOnly.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return false;
        h = t.Hour;
        return h is >= 0 and <= 23;
    }

    private static bool TryParseInt(string? text, out int v) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    /// <summary>A finite number in the invariant culture: an empty text, "-", "." or "NaN" is not one.</summary>
    public static bool TryParseFinite(string? text, out float v) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static float ParseFinite(string text) => TryParseFinite(text, out float v) ? v : 0;

    public static bool IsValidLatitude(string? text) => TryParseFinite(text, out float v) && IsLatitudeInRange(v);
    public static bool IsLatitudeInRange(float v) => v is >= -90 and <= 90;

    /// <summary>Year, month and day form a date of the calendar ("{0}-{1}-{2}").</summary>
    public static bool IsValidDate(string year, string month, string day) =>
        DateTime.TryParseExact(string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", year, month, day), "yyyy-M-d",
            CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    public bool IsValidDay(string value) => TryParseInt(value, out _) && IsValidDate(Year, Month, value.Trim());
    public bool IsValidMonth(string value) => TryParseInt(value, out _) && IsValidDate(Year, value.Trim(), Day);
    public bool IsValidYear(string value) => TryParseInt(value, out _) && IsValidDate(value.Trim(), Month, Day);

    // ---- hour steps and the host's site ----

    /// <summary>One hour forward (23 wraps to 0) or back (0 wraps to 23) while the study is on.</summary>
    public void UpdateHour(bool increase)
    {
        if (!enabled) return;
        hour = increase ? (hour + 1) % 24 : (hour + 23) % 24;
        scene_needs_update = true;
        if (ConsumedEvent.kVerbose) Log.Info("Shadow study hour " + Hour);
    }

    /// <summary>
    /// Takes orientation and latitude from the host's site ("ObtenerUbicacion"). A site the host does not
    /// know changes nothing; one with a latitude outside [−90, 90] or a value that is not a number is logged and ignored.
    /// </summary>
    public bool ApplySunConfiguration(SunConfiguration? site)
    {
        if (site == null || !site.exists) return false;
        if (!float.IsFinite(site.orientation) || !float.IsFinite(site.latitude) || !IsLatitudeInRange(site.latitude))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Site of the host ignored: latitude {0}, orientation {1}", site.latitude, site.orientation));
            return false;
        }
        orientation = site.orientation;
        latitude = site.latitude;
        TurnCompass();
        return true;
    }

    public void OnObtenerUbicacion()
    {
        SunConfiguration? site = null;
        try { site = GetSunConfiguration?.Invoke(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning("Site of the host could not be read: " + e.Message);
        }
        ApplySunConfiguration(site);
    }

    // ---- the dialog ----

    /// <summary>Frame task: opens the "Sombras" dialog, then blocks the main camera.</summary>
    public IEnumerator Show(ViewerActionListenerData viewer_action_listener_data, SceneObject? parent_canvas)
    {
        enabled_tmp = enabled;
        show_visual_representation_tmp = show_visual_representation;
        var d = ViewerDialog.Localized("Sombras", MainPanel());
        d.with_close_button_in_title_toolbar = true;
        d.EnableAcceptAndCancelButtons(OnAccept, null);
        d.OnCloseDelegate = viewer_action_listener_data.ForceUnblockMainCamera;
        dialog = d;
        // An opaque frame on the desktop, as the other dialogs': a title over the 3D view is unreadable against a light model.
        d.Show(parent_canvas, !GlobalEnvironment.IsDesktopUI(), UIComponentAligment.CENTER);
        yield return WaitForEndOfFrame.Instance;
        viewer_action_listener_data.BlockMainCamera();
    }

    public void OnAccept()
    {
        enabled = enabled_tmp;
        show_visual_representation = show_visual_representation_tmp;
        scene_needs_update = true;
    }

    private static GlobalSettings Settings => ViewerUIElement.Settings;

    /// <summary>The dialog's body: the two switches, the calendar block and the coordinates block.</summary>
    public ViewerPanel MainPanel()
    {
        var s = Settings;
        var main = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.bim_data_panel_background_color)
        {
            top_padding_px = s.toolbar_default_padding, bottom_padding_px = s.toolbar_default_padding,
            left_padding_px = s.toolbar_default_padding, right_padding_px = s.toolbar_default_padding,
            spacing_px = s.toolbar_default_spacing,
        };
        main.childForceExpandHeight = false;
        main.Add(CheckRow(enabled_check = new ViewerCheck(enabled, "", v => enabled_tmp = v), "Activar"));
        main.Add(CheckRow(show_check = new ViewerCheck(show_visual_representation, "", v => show_visual_representation_tmp = v), "MostrarPosicionSol"));
        main.Add(ViewerSpacer.CreateHorizontal(true));

        main.Add(TitleBar("Calendario"));
        main.Add(Block(
            ("Hora", Field(() => Hour, v => Hour = v, IsValidHour, InputField.ContentType.Standard, 5)),
            ("Dia", Field(() => Day, v => Day = v, IsValidDay, InputField.ContentType.IntegerNumber, 2)),
            ("Mes", Field(() => Month, v => Month = v, IsValidMonth, InputField.ContentType.IntegerNumber, 2)),
            ("Anyo", Field(() => Year, v => Year = v, IsValidYear, InputField.ContentType.IntegerNumber, 4))));

        main.Add(TitleBar("CoordenadasGeograficas"));
        var locate = ViewerButton.CreateViewerButton(null, GlobalEnvironment.Translation("ObtenerUbicacion"), _ => OnObtenerUbicacion());
        locate.text_source = LocalizedTexts.Key("ObtenerUbicacion");
        locate.font_size = s.font_size_title_texts_in_dialogs;
        locate.backgroundColor = s.subtitle_panel_background_color;
        main.Add(Block(
            ("Orientacion", Field(() => Orientation, v => { Orientation = v; TurnCompass(); }, v => TryParseFinite(v, out _), InputField.ContentType.DecimalNumber, 8)),
            // Six characters: "-33.87" is typed and "-45.50" read back in full.
            ("Latitud", Field(() => Latitude, v => Latitude = v, IsValidLatitude, InputField.ContentType.DecimalNumber, 6)),
            ("", locate)));
        return main;
    }

    /// <summary>The dialog's two check boxes while it is shown.</summary>
    public ViewerCheck? enabled_check, show_check;

    private static ViewerPanel CheckRow(ViewerCheck check, string key)
    {
        var row = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        row.spacing_px = Settings.toolbar_default_spacing;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        row.childAlignment = TextAnchor.MiddleLeft;
        row.Add(check);
        var label = ViewerText.Localized(key);
        label.font_size = Settings.font_size_title_texts_in_dialogs;
        label.textAnchor = TextAnchor.MiddleLeft;
        row.Add(label);
        var filler = ViewerPanel.CreateFlexible();
        row.Add(filler);
        return row;
    }

    private static ViewerPanel TitleBar(string key)
    {
        var s = Settings;
        var bar = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, null, s.subtitle_panel_background_color)
        {
            top_padding_px = 10, bottom_padding_px = 10, left_padding_px = s.toolbar_default_padding,
        };
        bar.childForceExpandHeight = false;
        var t = ViewerText.Localized(key);
        t.font_size = s.font_size_title_texts_in_dialogs;
        t.textAnchor = TextAnchor.MiddleLeft;
        bar.Add(t);
        return bar;
    }

    private const int kRowHeight = 34;

    /// <summary>A field that writes its value into the study as soon as it accepts a text (the end of an edit or Enter), not only on OK.</summary>
    private static ViewerInputField Field(ViewerInputField.GetInputDataDelegate get, ViewerInputField.SetInputDataDelegate set,
        ViewerInputField.IsInputDataValidDelegate valid, InputField.ContentType type, int length)
    {
        var f = new ViewerInputField(get, set, valid) { content_type = type, line_type = InputField.LineType.SingleLine, character_limit = length, preferred_width = 160, preferred_height = kRowHeight - 4 };
        f.onInputFieldEdited = f.onInputFieldSubmitted = () => set(f.input_text);
        return f;
    }

    /// <summary>Right-aligned labels beside their fields, two columns with the rows level.</summary>
    private static ViewerPanel Block(params (string label, ViewerUIElement field)[] rows)
    {
        var s = Settings;
        ViewerPanel Column()
        {
            var c = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
            c.spacing_px = 5;
            c.childForceExpandHeight = false;
            return c;
        }
        var left = Column();
        var right = Column();
        foreach (var (key, field) in rows)
        {
            ViewerText label;
            if (key.Length == 0) { label = new ViewerText(""); label.font_size = 2 * s.font_size_texts_in_dialogs; }
            else label = ViewerText.Localized(key);
            label.textAnchor = TextAnchor.MiddleRight;
            left.Add(Cell(label, TextAnchor.MiddleRight));
            right.Add(Cell(field, TextAnchor.MiddleLeft));
        }
        var block = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        block.spacing_px = 10;
        block.childForceExpandWidth = block.childForceExpandHeight = false;
        block.Add(left);
        block.Add(right);
        return block;
    }

    private static ViewerPanel Cell(ViewerUIElement e, TextAnchor alignment)
    {
        var cell = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        cell.preferred_size_y = kRowHeight;
        cell.childAlignment = alignment;
        cell.childForceExpandWidth = cell.childForceExpandHeight = false;
        cell.Add(e);
        return cell;
    }

    // ---- applying the settings ----

    /// <summary>Shadow distance for a visible box: ten times its half diagonal, at least 150, clamped to 1500..5000.</summary>
    public static float ShadowDistanceFor(Bounds b) =>
        MathF.Min(MathF.Max(b.extents.Length(), kMinShadowDistance) * 10f, kMaxShadowDistance);

    /// <summary>Size s, sky radius R and the centre of the bottom face of a visible box.</summary>
    public static (float s, float R, Vector3 base_point) Measures(Bounds b)
    {
        float s = MathF.Max(MathF.Max(2 * b.extents.X, 2 * b.extents.Z), b.extents.Y);
        return (s, 1.2f * s, b.center - new Vector3(0, b.extents.Y, 0));
    }

    /// <summary>
    /// A direction of the solar frame (x east, y north, z up) in the viewer's scene. The scene index turns
    /// every model half round about the vertical when it is loaded, so the model's stored north (+Z) and
    /// east (+X) end up along −Z and −X: the solar frame is turned with it, or the sun would stand on the
    /// wrong side of the model.
    /// </summary>
    public static Vector3 SolarToScene(Vector3 dorn)
    {
        var e = ExtVector3.DornToEngine(dorn);
        return new Vector3(-e.X, e.Y, -e.Z);
    }

    /// <summary>The compass's turn about the vertical: the orientation, on top of the half turn of the scene.</summary>
    public Quaternion CompassRotation => Quaternion.AngleAxis(orientation + 180f, Vector3.UnitY);

    /// <summary>Direction the sunlight travels at the study's date and hour, in scene axes.</summary>
    public Vector3 SunLightDirection()
    {
        var seasons = Seasons();
        int d = CalendarDays.dia_juliano_1_365_de_dia_y_mes(Math.Clamp(day, 1, 31), Math.Clamp(month, 1, 12));
        var p = seasons.direcciones_del_sol_por_dia_y_hora_calculado[Math.Clamp(d, 1, 365) - 1][Math.Clamp(hour, 0, 23)];
        return SolarToScene(-p);
    }

    private SolarSeasons Seasons()
    {
        if (_seasons == null || _seasonsFor != (orientation, latitude))
        {
            _seasons = new SolarSeasons(orientation, latitude);
            _seasonsFor = (orientation, latitude);
        }
        return _seasons;
    }

    /// <summary>Applies pending changes to the headlight, the sun light and the drawn representation.</summary>
    public void ApplyLightConfiguration(Light directional_light, Light? sun_directional_light, ViewerSceneManager scene_manager) =>
        ApplyLightConfiguration(directional_light, sun_directional_light, scene_manager, scene_manager);

    /// <summary>The same with the visible box asked of <paramref name="scene"/> and the stale shadow distance flag kept by <paramref name="flags"/>.</summary>
    public void ApplyLightConfiguration(Light directional_light, Light? sun_directional_light, ISceneQueries scene, ViewerSceneManager flags)
    {
        // The visible box grows and shrinks while the model streams: the ground and the fit follow it.
        if (enabled && flags.ShadowDistanceNeedsUpdate) scene_needs_update = true;
        if (!scene_needs_update) return;
        DestroyRepresentation();
        if (enabled)
        {
            var b = scene.VisibleBounds();
            if (flags.ShadowDistanceNeedsUpdate || !_fitted)
            {
                if (sun_directional_light != null) sun_directional_light.shadowBias = ShadowBias;
                RenderSettings.shadowDistance = ShadowDistanceFor(b);
                RenderSettings.shadowCascades = 1;
                flags.ShadowDistanceNeedsUpdate = false;
                _fitted = true;
            }
            RenderSettings.shadowFitBounds = b;
            ConfigureLights(directional_light, sun_directional_light, b);
            GlobalEnvironment.global_status_bar?.UpdateText(StatusText());
            _status_shown = true;
        }
        else
        {
            SetActive(directional_light, true);
            SetActive(sun_directional_light, false);
            RenderSettings.shadowFitBounds = null;
            _fitted = false;
            // Only the study's own text: the first application at start must not wipe another's.
            if (_status_shown) GlobalEnvironment.global_status_bar?.Clear();
            _status_shown = false;
        }
        scene_needs_update = false;
    }

    private bool _fitted, _status_shown;

    /// <summary>The study's date and hour as the long time and long date of the user's culture.</summary>
    public string StatusText()
    {
        var culture = CultureInfo.CurrentCulture;
        DateTime when;
        try { when = new DateTime(year, month, day, hour, 0, 0); }
        catch (ArgumentOutOfRangeException) { when = DateTime.Today.AddHours(hour); }
        return when.ToString(culture.DateTimeFormat.LongTimePattern, culture) + " " + when.ToString(culture.DateTimeFormat.LongDatePattern, culture);
    }

    private void ConfigureLights(Light directional_light, Light? sun_directional_light, Bounds b)
    {
        SetActive(directional_light, false);
        var v = SunLightDirection();
        bool finite = float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.LengthSquared() > 1e-12f;
        if (!finite && !_badDirectionLogged)
        {
            _badDirectionLogged = true;
            Log.Warning("Shadow study: no sun direction for this site and date; sun light off");
        }
        bool sun_up = finite && v.Y <= 0;
        if (sun_directional_light != null)
        {
            if (finite) sun_directional_light.transform.rotation = Quaternion.LookRotation(v, MathF.Abs(v.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
            SetActive(sun_directional_light, sun_up);
        }
        var (s, R, base_point) = Measures(b);
        ground = BuildGround(base_point, s);
        // Without a direction there is no sun to draw, and sky points that are not numbers would reach the GPU.
        if (!show_visual_representation || !finite) return;

        sun_sphere = MeshUtilities.BuildSunObject(0.035f * s);
        sun_sphere.go!.transform.position = base_point - v * R;
        sun_sphere.go.SetActive(sun_up && sun_directional_light != null);
        compass = MeshUtilities.ShadowCompassWireframe(base_point, 1.1f * s, R);
        TurnCompass();
        var seasons = Seasons();
        var per_day = SunPathPoints.calcula_puntos_sol_por_dia_representativo_en_esfera(seasons.puntos_sol_representativos, R);
        sun_representative_points_go = MeshUtilities.SunRepresentativePoints(base_point, seasons.puntos_sol_representativos, per_day, R);
        // The sky sphere's points are in the solar frame: put them in the scene's axes.
        var mesh = sun_representative_points_go.meshes[0];
        var vs = mesh.vertices;
        for (int i = 0; i < vs.Length; i++) vs[i] = SolarToScene(vs[i]);
        mesh.vertices = vs;
        mesh.RecalculateBounds();
    }

    /// <summary>Turns a shown compass to the current orientation.</summary>
    public void TurnCompass()
    {
        if (compass?.go is { IsDestroyed: false } go) go.transform.rotation = CompassRotation;
    }

    /// <summary>A lit plane just under the bottom of the visible box that receives shadows and casts none.</summary>
    public static MeshUtilitiesObject BuildGround(Vector3 base_point, float s)
    {
        var go = Primitives.CreatePrimitive(PrimitiveType.Plane);
        go.name = "ShadowStudyGround";
        float side = 2 * kGroundHalfSizeFactor * MathF.Max(s, 1f);
        // The plane primitive is 10 units wide; a hair under the model so that floors resting on it do not fight it.
        go.transform.localScale = new Vector3(side / 10f, 1f, side / 10f);
        go.transform.position = base_point - new Vector3(0, MathF.Max(0.01f, 0.0005f * s), 0);
        var r = go.GetComponent<MeshRenderer>()!;
        r.material!.color = kGroundColor;
        r.shadowCastingMode = ShadowCastingMode.Off;
        r.receiveShadows = true;
        return new MeshUtilitiesObject(go, Array.Empty<Mesh>());
    }

    private void DestroyRepresentation()
    {
        sun_sphere?.Destroy(true); sun_sphere = null;
        compass?.Destroy(true); compass = null;
        sun_representative_points_go?.Destroy(true); sun_representative_points_go = null;
        ground?.Destroy(true); ground = null;
    }

    private static void SetActive(Light? light, bool on)
    {
        if (light != null && !light.IsDestroyed && light.sceneObject.activeSelf != on) light.sceneObject.SetActive(on);
    }
}
