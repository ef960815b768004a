/*
 * Checks which server addresses PlatformSettings accepts and how it loads a JSON settings file.
 * The settings are static, so the constructor and Dispose both reset them, and each test starts
 * from the defaults. Settings files are written to a temporary folder that Dispose deletes.
 */
namespace Viewer.Tests.Catalogue;

public class PlatformSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("viewer-platform").FullName;

    public PlatformSettingsTests() => PlatformSettings.ResetToDefaults();

    public void Dispose()
    {
        PlatformSettings.ResetToDefaults();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("https://api.example.com", "https://api.example.com")]
    [InlineData("https://api.example.com/", "https://api.example.com")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("http://api.example.com", "")]
    [InlineData("https://u:p@api.example.com", "")]
    [InlineData("https://api.example.com/?x=1", "")]
    [InlineData("ftp://api.example.com", "")]
    [InlineData("api.example.com", "")]
    public void Server_addresses_are_https_or_loopback_without_credentials(string value, string expected)
    {
        PlatformSettings.kApiBaseUrl = value;
        Assert.Equal(expected, PlatformSettings.kApiBaseUrl);
        PlatformSettings.kContentServerBaseUrl = value;
        Assert.Equal(expected.Length == 0 ? "" : expected + "/", PlatformSettings.kContentServerBaseUrl);
    }

    [Fact]
    public void The_settings_file_sets_addresses_credentials_and_time_out_and_bad_files_change_nothing()
    {
        string file = Path.Combine(dir, "platform.json");
        File.WriteAllText(file, "{\"api_base_url\":\"https://api.example.com\",\"content_server_base_url\":\"https://cdn.example.com\",\"api_client_secret\":\"7:SECRET\",\"request_timeout_seconds\":5}");
        PlatformSettings.LoadFromFile(file);
        Assert.Equal("https://api.example.com", PlatformSettings.kApiBaseUrl);
        Assert.Equal("https://cdn.example.com/", PlatformSettings.kContentServerBaseUrl);
        Assert.Equal("7:SECRET", PlatformSettings.kApiClientSecret);
        // The file has no client id, and the part before the colon in "7:SECRET" is not taken for
        // one.
        Assert.Equal("", PlatformSettings.kApiClientId);
        Assert.Equal(TimeSpan.FromSeconds(5), PlatformSettings.RequestTimeout);

        var lines = LogCapture.During(() =>
        {
            // The secret stands before the syntax error, so a loader that applied values while
            // reading would already have replaced the old one. The single log line must not quote
            // the file's content either.
            File.WriteAllText(file, "{\"api_client_secret\":\"8:OTHER\", broken");
            PlatformSettings.LoadFromFile(file);
        });
        Assert.Equal("7:SECRET", PlatformSettings.kApiClientSecret);
        Assert.Single(lines);
        Assert.DoesNotContain("OTHER", lines[0]);

        // A time-out written as text is refused with a line, not an exception out of start-up.
        var typed = LogCapture.During(() =>
        {
            File.WriteAllText(file, "{\"request_timeout_seconds\":\"30\"}");
            PlatformSettings.LoadFromFile(file);
        });
        // The 5 seconds still come from the first file, since all three loads act on the same
        // static settings.
        Assert.Equal(TimeSpan.FromSeconds(5), PlatformSettings.RequestTimeout);
        Assert.Contains(typed, l => l.Contains("request_timeout_seconds", StringComparison.Ordinal));
    }
}
