using System.Text.Json;
using Engine;

namespace Viewer.App;

/// <summary>
/// The desktop stand-in for the host application: JSON lines on this process's stdin carry the host's
/// messages, and what the viewer sends to the host goes out as JSON lines on stdout. No network listener.
/// </summary>
public sealed class HostChannel
{
    private readonly TextReader _input;
    private readonly TextWriter _output;
    private readonly object _writeLock = new();
    private Thread? _reader;

    /// <summary>Resolves the component that receives messages (the start-up component).</summary>
    public Func<ViewerInitializer?> Receiver { get; set; } = () => null;
    /// <summary>Optional desktop extras: "ShareScreenshot" asks the main screen for the host screenshot; "RestoreAvailableMemory" undoes memory warnings.</summary>
    public Action? OnShareScreenshot { get; set; }

    public HostChannel(TextReader input, TextWriter output)
    {
        _input = input;
        _output = output;
    }

    public void Start()
    {
        ExternalInterface.ImageSink = Send;
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "host-channel" };
        _reader.Start();
    }

    private void ReadLoop()
    {
        try
        {
            string? line;
            while ((line = _input.ReadLine()) != null)
            {
                if (line.Length == 0) continue;
                var copy = line;
                MainThread.Post(() => Dispatch(copy));
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Log.Warning("Host channel closed: " + e.Message);
        }
    }

    /// <summary>Runs one host line on the main thread.</summary>
    public void Dispatch(string line)
    {
        string? method, arg;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String)
            {
                Log.Warning("Host line ignored: not a {\"method\", \"arg\"} object");
                return;
            }
            method = m.GetString();
            arg = root.TryGetProperty("arg", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : "";
        }
        catch (JsonException)
        {
            Log.Warning("Host line ignored: malformed JSON");
            return;
        }
        var receiver = Receiver();
        if (receiver == null) { Log.Warning("Host message before the viewer exists: " + ViewerInitializer.SafeCommandName(method)); return; }
        switch (method)
        {
            case "ProcessExternalMessage": receiver.ProcessExternalMessage(arg ?? ""); break;
            case "NotifyMemoryWarning": receiver.NotifyMemoryWarning(arg ?? ""); break;
            case "EnableDebugLogs": receiver.EnableDebugLogs(arg ?? ""); break;
            case "DisableDebugLogs": receiver.DisableDebugLogs(arg ?? ""); break;
            case "ShareScreenshot": OnShareScreenshot?.Invoke(); break;
            // Desktop extra: back to the configured budget, as changing the memory setting does.
            case "RestoreAvailableMemory": receiver.scene_manager?.UpdateAvailableMemory(); break;
            default: Log.Warning("Unknown host method: " + ViewerInitializer.SafeCommandName(method)); break;
        }
    }

    /// <summary>Sends the screenshot to the host as one JSON line.</summary>
    public void Send(string base64)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, string> { ["method"] = "sendMessageToMobileApp", ["arg"] = base64 });
        lock (_writeLock)
        {
            _output.WriteLine(json);
            _output.Flush();
        }
    }
}
