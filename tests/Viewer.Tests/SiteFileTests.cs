/*
 * Checks how the viewer's start takes the site file given for the sun study. Broken files go
 * through the whole command-line run, which must return code 2 and name both the reason and the
 * path on standard error. A good file goes through a launch, after which the host call must answer
 * with its figures. Each test works in its own temporary directory, and the base class resets the
 * engine around it.
 */
using Engine;
using Viewer;
using Viewer.App;

namespace Viewer.Tests;

public class SiteFileTests : ViewerTestBase
{
    private readonly string _dir = Directory.CreateTempSubdirectory("site-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        // The site text hangs on the static host, and the valid-file test expects no site before
        // its launch, so it is cleared after each test.
        DesktopHost.Current.sun_text = null;
        Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("{\"exists\":true,\"latitude\":41.4,", "does not parse")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"exists\":true,\"latitude\":91,\"orientation\":0}", "outside [-90, 90]")]
    [InlineData("{\"exists\":true,\"latitude\":-90.5}", "outside [-90, 90]")]
    [InlineData("{\"exists\":true,\"latitude\":40,\"orientation\":\"NaN\"}", "not a finite number")]
    [InlineData("{\"exists\":true,\"latitude\":1e40}", "outside [-90, 90]")]
    public void A_missing_unparsable_or_out_of_range_site_file_stops_the_start_with_the_reason(string? content, string reason)
    {
        string path = Path.Combine(_dir, "site.json");
        // Null content leaves the path without a file, which is the "does not exist" case.
        if (content != null) File.WriteAllText(path, content);
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error is shared by the whole process, so the finally block puts the old writer
        // back even if the run throws.
        Console.SetError(err);
        int rc;
        try { rc = ViewerApp.Run(new[] { "--headless", "--frames", "1", "--sun", path }); }
        finally { Console.SetError(old); }
        Assert.Equal(2, rc);
        Assert.Contains(reason, err.ToString());
        Assert.Contains(path, err.ToString());
    }

    [Fact]
    public void A_valid_site_file_reaches_the_host_call_that_the_shadow_study_asks()
    {
        string path = Path.Combine(_dir, "site.json");
        File.WriteAllText(path, "{\"exists\":true,\"latitude\":-33.87,\"longitude\":151.2,\"orientation\":12.5}");
        Assert.Null(ExternalInterface.GetSunConfigurationData());
        ViewerApp.Launch(new ViewerOptions { SunFile = path });
        // The file is read once at start: a later change or removal does not alter the site.
        File.Delete(path);
        var site = ExternalInterface.GetSunConfigurationData();
        Assert.NotNull(site);
        Assert.True(site!.exists);
        Assert.Equal(-33.87f, site.latitude);
        Assert.Equal(12.5f, site.orientation);
    }
}
