/*
 * Drives ProjectSelectionDialog without a display: a headless backend, fixed text metrics and a
 * FakeTransport stand behind it. Projects builds the list a dialog is filled with, the tests then
 * inspect its panels or show it on the canvas, and Pump runs frames until a condition holds.
 * Transport, text backend, dialogs and settings are static state, so the constructor sets up what
 * the tests need and Dispose undoes it.
 */
using Engine;
using Viewer.Tests.Streaming;

namespace Viewer.Tests.Catalogue;

/// <summary>The project tiles: the four-column grid, choosing, refilling, and pictures that come late.</summary>
public class ProjectSelectionDialogTests : ViewerTestBase
{
    // A 1 × 1 red PNG.
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    private readonly FakeTransport web = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier transport and
    /// not the fake one that the body installs.
    /// </summary>
    private readonly IWebTransport saved = WebRequest.Transport;
    private readonly TaskHost host;
    private readonly SceneObject canvas;

    /// <summary>
    /// The application is reset before the canvas is created, so the canvas belongs to the fresh
    /// state. The same canvas object carries the TaskHost on which the dialog's downloads run.
    /// </summary>
    public ProjectSelectionDialogTests()
    {
        Application.ResetForTests(new HeadlessBackend(1280, 800));
        TextRenderer.Backend = new FixedMetricsTextBackend();
        ViewerDialog.ResetForTests();
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(true, true);
        WebRequest.Transport = web;
        canvas = ViewerCanvas.CreateOverlayCanvas("main_canvas", 0);
        host = canvas.AddComponent<TaskHost>();
    }

    public override void Dispose()
    {
        WebRequest.Transport = saved;
        PlatformSettings.ResetToDefaults();
        ViewerDialog.ResetForTests();
        TextRenderer.Backend = null;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Only the id and the picture address carry the prefix. Names are "Project 0", "Project 1" and
    /// so on in every list, so two lists are told apart by id.
    /// </summary>
    private static ProjectListResponse Projects(int n, string prefix = "p") => new()
    {
        status = "OK",
        records = Enumerable.Range(0, n).Select(i => new Project { id = prefix + i, name = "Project " + i, img = "http://127.0.0.1:9/img/" + prefix + i + ".png" }).ToList(),
    };

    /// <summary>
    /// Waits up to five seconds of real time, sleeping briefly between frames so that work on other
    /// threads can proceed. The condition is tested once more at the end, so success in the very
    /// last frame still counts.
    /// </summary>
    private static bool Pump(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < until) { Application.RunFrame(); Thread.Sleep(2); }
        return done();
    }

    /// <summary>
    /// In the expected text "|" separates columns, a space separates cells and "-" is an empty
    /// cell. Five items give "p0 p4|p1 -|p2 -|p3 -": p4 opens a second row and the other columns
    /// are padded to match. No items still give four columns, all empty.
    /// </summary>
    [Theory]
    [InlineData(9, "p0 p4 p8|p1 p5 -|p2 p6 -|p3 p7 -")]
    [InlineData(4, "p0|p1|p2|p3")]
    [InlineData(5, "p0 p4|p1 -|p2 -|p3 -")]
    [InlineData(0, "|||")]
    public void Items_run_left_to_right_then_down_in_four_columns(int n, string expected)
    {
        var d = new ProjectSelectionDialog();
        d.AddProjects(Projects(n));
        var content = d.Panel(_ => { }, host);
        // The casts fix the panel structure: the first element is a scroll view whose panel holds
        // the columns, and each column holds its cells. The grid is stored by column although the
        // items run by row.
        var grid = (ViewerPanel)((ViewerScrollView)content.viewer_elements[0]).panel;
        Assert.Equal(ProjectSelectionDialog.kColumns, grid.viewer_elements.Count);
        // Finds the project by the identity of its tile; Single throws if a tile belongs to no
        // item or to more than one.
        string shown = string.Join("|", grid.viewer_elements.Cast<ViewerPanel>().Select(column => string.Join(" ", column.viewer_elements.Cast<ViewerPanel>()
            .Select(cell => cell.viewer_elements.Count == 0 ? "-" : d.items.Single(i => ReferenceEquals(i.tile, cell.viewer_elements[0])).project_id))));
        Assert.Equal(expected, shown);
        // Empty cells must have the full 200 × 250 size as well, which keeps the rows of all
        // columns level.
        Assert.All(grid.viewer_elements.Cast<ViewerPanel>().SelectMany(c => c.viewer_elements.Cast<ViewerPanel>()), cell => Assert.Equal((200, 250), (cell.preferred_size_x, cell.preferred_size_y)));
    }

    [Fact]
    public void Choosing_a_tile_closes_the_dialog_before_the_callback_runs()
    {
        var d = new ProjectSelectionDialog();
        d.AddProjects(Projects(3));
        // Starts as true so that the test also fails if the callback never runs.
        bool open_in_callback = true;
        string chosen = "";
        d.ShowDialog(canvas, id => { chosen = id; open_in_callback = d.current_dialog != null || ViewerDialog.OpenDialogs.Count > 0; }, host);
        Assert.Single(ViewerDialog.OpenDialogs);
        d.items[1].button!.OnPointerClick(null);
        Assert.Equal("p1", chosen);
        Assert.False(open_in_callback);
        Assert.Empty(ViewerDialog.OpenDialogs);
    }

    [Fact]
    public void Filling_twice_keeps_the_second_list_and_clearing_forgets_it()
    {
        var d = new ProjectSelectionDialog();
        Assert.False(d.Initialized);
        d.AddProjects(Projects(5, "a"));
        // The second call replaces the list instead of adding to it: five items followed by two
        // leave two.
        d.AddProjects(Projects(2, "b"));
        Assert.True(d.Initialized);
        Assert.Equal(new[] { ("b0", "Project 0", "http://127.0.0.1:9/img/b0.png"), ("b1", "Project 1", "http://127.0.0.1:9/img/b1.png") },
            d.items.Select(i => (i.project_id, i.name, i.image_url)));
        d.Clear();
        Assert.False(d.Initialized);
        Assert.Empty(d.items);
    }

    [Fact]
    public void A_picture_replaces_the_placeholder_while_shown_and_one_arriving_after_the_close_is_dropped()
    {
        // Only the first project's picture lies on the platform address set here. The second is
        // moved to another host and the third to a file address, so three projects lead to two
        // requests.
        PlatformSettings.kApiBaseUrl = "http://127.0.0.1:9";
        GlobalEnvironment.tolvane_session_token = "tok";
        var d = new ProjectSelectionDialog();
        var list = Projects(3);
        list.records[1].img = "http://127.0.0.2:9/img/elsewhere.png";
        list.records[2].img = "file:///etc/passwd";
        d.AddProjects(list);
        d.ShowDialog(canvas, _ => { }, host);
        var shown = d.items.Select(i => i.button!).ToArray();
        // Taken before any picture is answered. The tiles share one placeholder object, so the
        // first tile's image can be compared with the second tile's at the end.
        var placeholder = shown[0].image;
        Assert.True(Pump(() => web.All.Length == 2));
        var requests = web.All.OrderBy(r => r.Request.Url.Host, StringComparer.Ordinal).ToArray();
        // The token goes to the platform's own pictures only; a non-http address is not fetched at all.
        Assert.Equal(new[] { "Bearer tok", null }, requests.Select(r => r.Request.Headers.FirstOrDefault(h => h.Key == "Authorization").Value));
        requests[0].Ok(Png);
        Assert.True(Pump(() => !ReferenceEquals(shown[0].image, placeholder)));

        d.current_dialog!.Close();
        requests[1].Ok(Png);
        // Nothing is supposed to change, so there is no condition to wait for. Fifty frames over
        // at least a tenth of a second give the late answer time to show up if it were not
        // dropped.
        for (int i = 0; i < 50; i++) { Application.RunFrame(); Thread.Sleep(2); }
        Assert.Same(placeholder, shown[1].image);
    }
}
