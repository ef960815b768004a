/*
 * Tests ShadowStudy without drawing: how its text fields parse and refuse input, how the dialog
 * and the host's site change it, and what applying it does to lights, render settings and scene
 * objects. The constructor sets up an active headlight and an inactive sun, OnStudy makes a study
 * with a fixed date, and Apply pushes it onto those lights and the fake scene box. Applying clears
 * NeedsUpdate, so tests that then write fields directly raise scene_needs_update before applying
 * again. RenderSettings is static and shared between tests, so Dispose puts back the shadow
 * values.
 */
using System.Globalization;
using Engine;

namespace Viewer.Tests.Tools;

/// <summary>The shadow study's values, fields, host site, hour steps and what it does to the lights and the scene.</summary>
public class ShadowStudyTests : ToolTestBase
{
    private readonly Light headlight;
    private readonly Light sun;
    private readonly ViewerStatusBar status = new();
    /// <summary>
    /// Stays null, so studies made by OnStudy get the answer that the host knows no site.
    /// </summary>
    private readonly SunConfiguration? host_site_none = null;

    public ShadowStudyTests()
    {
        // As at start-up: the headlight on its own object under the camera.
        var lightGo = new SceneObject("main_directional_light");
        // Keeping the local pose leaves the headlight at the camera, pointing the way the camera
        // looks.
        lightGo.transform.SetParent(Cam.transform, false);
        headlight = lightGo.AddComponent<Light>();
        Data.directional_light = headlight;
        var sunGo = new SceneObject("sun_directional_light");
        sun = sunGo.AddComponent<Light>();
        sun.shadows = LightShadows.Soft;
        // The sun starts inactive and the headlight active, so a test can see the study swap them.
        sunGo.SetActive(false);
        Data.sun_directional_light = sun;
        GlobalEnvironment.global_status_bar = status;
        // Bounds takes centre and full size, so the bottom of this box is at y = 0.
        Queries.Box = new Bounds(new Vector3(0, 10, 0), new Vector3(100, 20, 60));
    }

    /// <summary>
    /// An applied study leaves its fit bounds and shadow distance in static settings, where they
    /// would leak into later tests.
    /// </summary>
    public override void Dispose()
    {
        RenderSettings.shadowFitBounds = null;
        RenderSettings.shadowDistance = 150;
        base.Dispose();
    }

    /// <summary>
    /// The date is fixed at 21 June 2026 so that sun directions do not depend on the day of the
    /// run. Orientation defaults to 0 here, not to the study's own 315, so the model's north is
    /// true north unless a test says otherwise.
    /// </summary>
    private ShadowStudy OnStudy(int hour = 12, float latitude = 40, float orientation = 0)
    {
        var st = new ShadowStudy(() => host_site_none) { enabled = true, hour = hour, latitude = latitude, orientation = orientation, day = 21, month = 6, year = 2026 };
        return st;
    }

    private void Apply(ShadowStudy st) => st.ApplyLightConfiguration(headlight, sun, Queries, Scene);

    [Fact]
    public void A_new_study_is_off_at_noon_today_facing_315_at_40_north_and_reads_so_in_its_fields()
    {
        var st = new ShadowStudy(null);
        var today = DateTime.Today;
        Assert.False(st.Enabled);
        Assert.True(st.NeedsUpdate && st.show_visual_representation);
        Assert.Equal((today.Day, today.Month, today.Year, 12, 315f, 40f), (st.day, st.month, st.year, st.hour, st.orientation, st.latitude));
        Assert.Equal("12:00", st.Hour);
        Assert.Equal("315", st.Orientation);
        Assert.Equal("40.00", st.Latitude);
        Assert.Equal(today.Day.ToString("00", CultureInfo.InvariantCulture), st.Day);
        Assert.Equal(4, st.Year.Length);
        // The text is built from the number on each read, padded to two digits.
        st.hour = 7;
        Assert.Equal("07:00", st.Hour);
    }

    /// <summary>
    /// 24:00 is refused because the hours run from 0 to 23, and midnight is 0:00. A refused text
    /// leaves the hour at 5.
    /// </summary>
    [Theory]
    [InlineData("07:00", true)]
    [InlineData("23:00", true)]
    [InlineData("0:00", true)]
    [InlineData("24:00", false)]
    [InlineData("12:60", false)]
    [InlineData("", false)]
    [InlineData("noon", false)]
    public void An_hour_is_valid_when_it_is_a_time_of_day(string text, bool valid)
    {
        Assert.Equal(valid, ShadowStudy.IsValidHour(text));
        var st = new ShadowStudy(null) { hour = 5 };
        st.Hour = text;
        if (!valid) Assert.Equal(5, st.hour);
    }

    /// <summary>
    /// NaN parses as a float, so the range check has to refuse it too. Only valid texts are written
    /// here, which is why the refused rows expect the default 40; the dialog test below sends a
    /// refused latitude through its field.
    /// </summary>
    [Theory]
    [InlineData("91", false, 40f)]
    [InlineData("-90.01", false, 40f)]
    [InlineData("-45.5", true, -45.5f)]
    [InlineData("-33.87", true, -33.87f)]
    [InlineData("NaN", false, 40f)]
    [InlineData("", false, 40f)]
    public void A_latitude_is_taken_only_between_minus_90_and_90(string text, bool valid, float expected)
    {
        var st = new ShadowStudy(null);
        Assert.Equal(valid, ShadowStudy.IsValidLatitude(text));
        if (valid) st.Latitude = text;
        Assert.Equal(expected, st.latitude, 3);
        if (text == "-45.5") Assert.Equal("-45.50", st.Latitude);
    }

    /// <summary>
    /// 1e40 is a well-formed number but too large for a float, so it counts as not finite. Here
    /// each text goes through the setter, and a refused one must leave 315.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("-", false)]
    [InlineData(".", false)]
    [InlineData("Infinity", false)]
    [InlineData("1e40", false)]
    [InlineData("12.5", true)]
    [InlineData("-30", true)]
    public void An_orientation_must_be_a_finite_number(string text, bool valid)
    {
        var st = new ShadowStudy(null);
        Assert.Equal(valid, ShadowStudy.TryParseFinite(text, out _));
        st.Orientation = text;
        Assert.Equal(valid ? float.Parse(text, CultureInfo.InvariantCulture) : 315f, st.orientation);
    }

    [Fact]
    public void The_fields_of_the_dialog_allow_a_southern_latitude_in_full()
    {
        var st = new ShadowStudy(null);
        // The limits as the dialog sets them: the hour, date and orientation by the book, the latitude one longer.
        var limits = FieldLimits(st);
        // Six characters are what a southern latitude with two decimals needs, such as -33.87.
        Assert.Equal(new[] { 5, 2, 2, 4, 8, 6 }, limits);
    }

    /// <summary>
    /// Walks the panel tree depth first, so the limits come out in the order the fields stand in
    /// the dialog, including fields inside nested panels.
    /// </summary>
    private static int[] FieldLimits(ShadowStudy st)
    {
        var panel = st.MainPanel();
        var found = new List<int>();
        void Walk(ViewerUIElement e)
        {
            if (e is ViewerInputField f) found.Add(f.character_limit);
            if (e is ViewerPanel p) foreach (var c in p.viewer_elements) Walk(c);
        }
        Walk(panel);
        return found.ToArray();
    }

    /// <summary>
    /// The day is judged against the study's current month and year: 29 February passes in 2024, a
    /// leap year, and fails in 2023.
    /// </summary>
    [Theory]
    [InlineData(2023, 2, "29", false)]
    [InlineData(2024, 2, "29", true)]
    [InlineData(2026, 4, "31", false)]
    [InlineData(2026, 4, "30", true)]
    [InlineData(2026, 4, "x", false)]
    public void A_day_is_taken_when_it_makes_a_date_with_the_month_and_year(int year, int month, string day, bool valid)
    {
        var st = new ShadowStudy(null) { year = year, month = month, day = 1 };
        Assert.Equal(valid, st.IsValidDay(day));
    }

    [Fact]
    public void The_29th_of_february_uses_the_sun_of_the_first_of_march()
    {
        var leap = OnStudy(hour: 10);
        leap.day = 29; leap.month = 2; leap.year = 2024;
        var march = OnStudy(hour: 10);
        march.day = 1; march.month = 3;
        // The years differ as well, 2024 against 2026, so this exact equality also needs the year
        // to have no effect on the direction.
        Assert.Equal(march.SunLightDirection(), leap.SunLightDirection());
    }

    [Fact]
    public void The_host_site_sets_orientation_and_latitude_unless_unknown_or_out_of_range()
    {
        // The callback captures this variable, so each new value assigned below is what the next
        // call reads.
        SunConfiguration? site = null;
        var st = new ShadowStudy(() => site);
        st.OnObtenerUbicacion();
        Assert.Equal((315f, 40f), (st.orientation, st.latitude));
        site = new SunConfiguration { exists = false, latitude = 10, orientation = 20 };
        st.OnObtenerUbicacion();
        Assert.Equal((315f, 40f), (st.orientation, st.latitude));
        // A site is taken whole or not at all: a latitude of 120 must also hold back the
        // orientation of 20, and a NaN orientation must hold back the latitude of 10. The one
        // check after both covers each, since nothing in between would restore 315.
        site = new SunConfiguration { exists = true, latitude = 120, orientation = 20 };
        st.OnObtenerUbicacion();
        site = new SunConfiguration { exists = true, latitude = 10, orientation = float.NaN };
        st.OnObtenerUbicacion();
        Assert.Equal((315f, 40f), (st.orientation, st.latitude));
        Assert.Contains(LogLines, l => l.Contains("Site of the host ignored"));
        site = new SunConfiguration { exists = true, latitude = -33.87f, longitude = 151, orientation = 12 };
        st.OnObtenerUbicacion();
        Assert.Equal((12f, -33.87f), (st.orientation, st.latitude));
    }

    [Fact]
    public void Accepting_applies_the_check_boxes_and_cancelling_leaves_the_study_as_it_was()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var st = new ShadowStudy(null);
        var show = st.Show(Data, canvas);
        // Show is an iterator, so nothing opens until it is advanced; the first step runs as far
        // as the open dialog.
        show.MoveNext();
        Assert.True(st.dialog!.IsOpen);
        st.enabled_check!.Value = true;
        // A check box is only a pending value until OK, unlike the text fields further down.
        Assert.False(st.Enabled);
        st.dialog.OnCancelButtonClicked(null);
        Assert.False(st.Enabled);

        show = st.Show(Data, canvas);
        show.MoveNext();
        // A field writes its value as soon as its edit ends, before OK; a refused text leaves the value.
        var fields = new List<ViewerInputField>();
        void Walk(ViewerUIElement e) { if (e is ViewerInputField f) fields.Add(f); if (e is ViewerPanel p) foreach (var c in p.viewer_elements) Walk(c); }
        Walk(st.dialog!.contents_panel);
        // Fields are found by dialog order: 0 is the hour and 5 the latitude. Calling onEndEdit
        // stands for the user finishing the edit.
        fields[0].field!.onEndEdit!("09:00");
        fields[5].field!.onEndEdit!("91");
        Assert.Equal((9, 40f), (st.hour, st.latitude));
        st.enabled_check!.Value = true;
        st.show_check!.Value = false;
        st.dialog!.OnAcceptButtonClicked(null);
        Assert.True(st.Enabled && st.NeedsUpdate);
        Assert.False(st.show_visual_representation);
    }

    [Fact]
    public void Switching_on_turns_the_headlight_off_and_the_sun_on_and_off_gives_the_headlight_back()
    {
        var st = OnStudy(hour: 10);
        st.year = 2026;
        Apply(st);
        Assert.False(headlight.sceneObject.activeSelf);
        Assert.True(sun.sceneObject.activeSelf);
        Assert.Equal(ShadowStudy.ShadowBias, sun.shadowBias);
        // The light's forward is the way its rays travel, from the sun to the ground.
        SceneGraphAssert.Near(st.SunLightDirection(), sun.transform.forward, 1e-4f);
        Assert.Equal(Queries.Box, RenderSettings.shadowFitBounds);
        Assert.False(st.NeedsUpdate);
        var when = new DateTime(2026, 6, 21, 10, 0, 0);
        // Both sides use the current culture's long formats, so the test holds under any regional
        // setting.
        Assert.Equal(when.ToLongTimeString() + " " + when.ToLongDateString(), status.CurrentText);
        Assert.NotNull(st.ground);

        // Writing enabled directly skips the dialog, so the update flag is raised by hand before
        // applying.
        st.enabled = false; st.scene_needs_update = true;
        Apply(st);
        Assert.True(headlight.sceneObject.activeSelf);
        Assert.False(sun.sceneObject.activeSelf);
        Assert.Null(RenderSettings.shadowFitBounds);
        Assert.Equal("", status.CurrentText);
        Assert.Null(st.ground);
        Assert.Null(st.sun_sphere);
    }

    [Fact]
    public void A_box_of_100_by_20_by_60_gives_the_sizes_of_the_sun_compass_and_sky()
    {
        // The centre is off the origin, so sizes measured from the wrong point would show. The
        // base point is the centre dropped to the bottom of the box: y = 10 - 20 / 2 = 0.
        Queries.Box = new Bounds(new Vector3(5, 10, -3), new Vector3(100, 20, 60));
        var (s, R, base_point) = ShadowStudy.Measures(Queries.Box);
        Assert.Equal(100f, s);
        Assert.Equal(120f, R, 3);
        Assert.Equal(new Vector3(5, 0, -3), base_point);
        var st = OnStudy(hour: 12);
        Apply(st);
        Assert.Equal(3.5f, st.sun_sphere!.go!.transform.localScale.X, 4);
        Assert.True(st.sun_sphere.go.activeSelf);
        // The sun stands against the direction of its light, at distance R from the base point.
        SceneGraphAssert.Near(base_point - st.SunLightDirection() * R, st.sun_sphere.go.transform.position, 1e-3f);
        var circle = st.compass!.meshes[0].vertices;
        // Vertices are local to the compass, which itself stands at the base point, so their
        // length is the ring radius: 110 inside and 120 outside. Index 64 is already on the outer
        // ring.
        Assert.Equal(110f, circle[0].Length(), 3);
        Assert.Equal(120f, circle[64].Length(), 3);
        SceneGraphAssert.Near(base_point, st.compass.go!.transform.position, 1e-4f);
        // The sun paths lie on the sky sphere above the ground.
        foreach (var p in st.sun_representative_points_go!.meshes[0].vertices)
        {
            Assert.Equal(R, p.Length(), 1);
            Assert.True(p.Y > 0);
        }
    }

    /// <summary>
    /// Ten times 50 is 500 and is raised to 1500, ten times 800 is 8000 and is cut to 5000, and 200
    /// gives 2000 unclamped.
    /// </summary>
    [Theory]
    [InlineData(50f, 1500f)]
    [InlineData(800f, 5000f)]
    [InlineData(200f, 2000f)]
    [InlineData(1f, 1500f)]
    public void The_shadow_distance_is_ten_half_diagonals_between_1500_and_5000(float half_diagonal, float expected)
    {
        // Bounds takes the full size, so the half diagonal vector is doubled.
        var e = Vector3.Normalize(new Vector3(1, 2, 3)) * half_diagonal;
        Assert.Equal(expected, ShadowStudy.ShadowDistanceFor(new Bounds(Vector3.Zero, 2 * e)), 1);
    }

    [Fact]
    public void Dragging_right_past_ten_pixels_at_23_goes_to_midnight_and_the_sun_sets()
    {
        var st = OnStudy(hour: 23);
        Apply(st);
        Controller.shadow_study_update_hour = st.UpdateHour;
        // The press at x = 600 is the start of the drag. At 606 the pointer has gone 6 pixels and
        // nothing happens; at 612 it has gone 12, past the 10 needed, and the hour steps once,
        // wrapping from 23 to 0.
        Frame(600, 400, "Fire3", InputKey.LeftAlt);
        Frame(606, 400, "Fire3", InputKey.LeftAlt);
        Assert.Equal(23, st.hour);
        Frame(612, 400, "Fire3", InputKey.LeftAlt);
        Assert.Equal(0, st.hour);
        Assert.True(st.NeedsUpdate);
        Apply(st);
        Assert.False(sun.sceneObject.activeSelf);
        // At night the study is still on, so the headlight must not come back when the sun goes
        // out. The sun sphere is hidden but kept.
        Assert.False(headlight.sceneObject.activeSelf);
        Assert.False(st.sun_sphere!.go!.activeSelf);
        Assert.Equal("00:00", st.Hour);
        st.UpdateHour(false);
        Assert.Equal(23, st.hour);
        // Off, the drag changes nothing.
        st.enabled = false;
        st.UpdateHour(true);
        Assert.Equal(23, st.hour);
    }

    [Fact]
    public void A_compass_shown_turns_with_the_orientation_at_once()
    {
        var st = OnStudy();
        Apply(st);
        // The arrow stands on +Z of the compass and points to true north: with orientation 0 the model's north (scene −Z).
        Vector3 Arrow() => st.compass!.go!.transform.rotation * Vector3.UnitZ;
        SceneGraphAssert.Near(-Vector3.UnitZ, Arrow(), 1e-4f);
        // The setter only stores the angle; TurnCompass then turns the existing compass without
        // the study being applied again.
        st.Orientation = "90";
        st.TurnCompass();
        // Orientation 90: true north is the model's east (scene −X).
        SceneGraphAssert.Near(-Vector3.UnitX, Arrow(), 1e-4f);
    }

    /// <summary>
    /// At 40° N on 21 June the noon sun stands due south, so the shadows fall towards the model's north; the
    /// model's stored north (+Z) and east (+X) are −Z and −X in the scene after the index's half turn.
    /// </summary>
    [Fact]
    public void Shadows_fall_north_at_noon_north_west_at_nine_and_north_east_at_three()
    {
        var north = -Vector3.UnitZ;
        var east = -Vector3.UnitX;
        // Gives the direction the light travels, which is also the way shadows fall, from a fresh
        // study that touches no lights.
        Vector3 Travel(int h, float orientation = 0) => OnStudy(hour: h, orientation: orientation).SunLightDirection();
        var noon = Travel(12);
        // At 40° N in late June the noon sun is about 90 - 40 + 23.4 = 73.4 degrees high, so the
        // level part of its direction is about 0.28, above the 0.2 asked for.
        Assert.True(Vector3.Dot(noon, north) > 0.2f && MathF.Abs(Vector3.Dot(noon, east)) < 1e-4f && noon.Y < 0, $"noon travels {noon}");
        var nine = Travel(9);
        var three = Travel(15);
        Assert.True(Vector3.Dot(nine, north) > 0 && Vector3.Dot(nine, east) < 0, $"09:00 travels {nine}");
        Assert.True(Vector3.Dot(three, north) > 0 && Vector3.Dot(three, east) > 0, $"15:00 travels {three}");
        // Nine and three are each three hours from noon, so their east parts are opposite and
        // their north parts equal. Hours therefore count from the sun's own noon.
        Assert.Equal(Vector3.Dot(nine, east), -Vector3.Dot(three, east), 4);
        Assert.Equal(Vector3.Dot(nine, north), Vector3.Dot(three, north), 4);
        // Orientation 90: the model's north is true west, so the noon shadow (true north) falls on the model's east side.
        var turned = Travel(12, 90);
        Assert.True(Vector3.Dot(turned, east) > 0.2f && MathF.Abs(Vector3.Dot(turned, north)) < 1e-3f, $"turned {turned}");
        // Night: the sun is below the horizon.
        Assert.True(Travel(0).Y > 0);
    }

    [Fact]
    public void Without_a_site_file_the_model_s_own_site_is_the_host_s_site()
    {
        var dir = Directory.CreateTempSubdirectory("model-site");
        try
        {
            var manifest = Path.Combine(dir.FullName, "model.json");
            File.WriteAllText(manifest, "{\"site\":{\"latitude\":41.4,\"longitude\":2.2,\"true_north_deg\":30}}");
            var site = SunConfiguration.Parse(Viewer.App.DesktopHost.SiteTextOfManifest(manifest))!;
            // The manifest has no exists entry, yet the text made from it must parse as a known
            // site, with true_north_deg as the orientation.
            Assert.True(site.exists);
            Assert.Equal((41.4f, 2.2f, 30f), (site.latitude, site.longitude, site.orientation));
            // Without a latitude there is no usable site, and unreadable JSON gives null too
            // instead of throwing.
            File.WriteAllText(manifest, "{\"site\":{\"longitude\":2.2}}");
            Assert.Null(Viewer.App.DesktopHost.SiteTextOfManifest(manifest));
            File.WriteAllText(manifest, "not json");
            Assert.Null(Viewer.App.DesktopHost.SiteTextOfManifest(manifest));
            var host = new Viewer.App.DesktopHost { model_site_text = "{\"exists\":true,\"latitude\":10}" };
            Assert.Equal(host.model_site_text, host.SunConfiguration());
            // Once the host has its own sun text, that takes precedence over the model's site.
            host.sun_text = "{\"exists\":true,\"latitude\":20}";
            Assert.Equal(host.sun_text, host.SunConfiguration());
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_sun_direction_that_is_not_a_number_never_reaches_the_light()
    {
        var st = OnStudy(hour: 10);
        Apply(st);
        // Saved after a valid apply, so the check below shows that the bad direction left the
        // light's last good rotation alone.
        var before = sun.transform.rotation;
        // Values that no field lets through, set directly: the direction is NaN.
        st.latitude = float.NaN;
        st.scene_needs_update = true;
        Apply(st);
        Assert.False(sun.sceneObject.activeSelf);
        Assert.Equal(before, sun.transform.rotation);
        Assert.True(float.IsFinite(sun.transform.forward.X));
        Assert.Contains(LogLines, l => l.Contains("no sun direction"));
        // The sun paths go because they need a direction, but the ground stays: the study is still
        // on.
        Assert.Null(st.sun_representative_points_go);
        Assert.NotNull(st.ground);
    }
}
