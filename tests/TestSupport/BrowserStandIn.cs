namespace TestSupport;

/// <summary>
/// A program that stands in for the web browser of a viewer under test: a small script that only notes each
/// address it is asked to open. Point the viewer at it (the VIEWER_BROWSER setting, <see cref="ProgramPath"/>),
/// wait for the address, then complete the page with <see cref="HeadlessSignIn"/> as a person would.
/// </summary>
public sealed class BrowserStandIn : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "browser-stand-in-" + Guid.NewGuid().ToString("N"));
    private readonly string notes;
    private int taken;

    public BrowserStandIn()
    {
        Directory.CreateDirectory(dir);
        notes = Path.Combine(dir, "opened");
        ProgramPath = Path.Combine(dir, "browser");
        // Exactly one argument, the address; one line per address, written whole (printf to a temporary file, then appended in one write).
        File.WriteAllText(ProgramPath, "#!/bin/sh\n[ \"$#\" -eq 1 ] || exit 2\nprintf '%s\\n' \"$1\" > \"" + notes + ".$$\" && cat \"" + notes + ".$$\" >> \"" + notes + "\" && rm -f \"" + notes + ".$$\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(ProgramPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>The absolute path to give the viewer as its browser program.</summary>
    public string ProgramPath { get; }

    /// <summary>Every address opened so far, in order.</summary>
    public IReadOnlyList<string> Addresses => File.Exists(notes) ? File.ReadAllLines(notes) : Array.Empty<string>();

    /// <summary>The next address not taken yet, or null when none came within <paramref name="timeout"/>.</summary>
    public string? WaitForAddress(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var all = Addresses;
            if (all.Count > taken) return all[taken++];
            if (DateTime.UtcNow > until) return null;
            Thread.Sleep(25);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
