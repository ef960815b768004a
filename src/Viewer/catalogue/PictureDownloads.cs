using System.Collections;
using Engine;

namespace Viewer.Catalogue;

/// <summary>
/// The picture downloads of one dialog or panel (project tiles, the user's picture). Pictures come only from
/// absolute http(s) addresses, at most <see cref="kMaxDownloadBytes"/> and <see cref="kMaxSide"/> pixels a side,
/// decoded off the main thread; the session token goes only to the platform's own servers. <see cref="Close"/>
/// (when the dialog closes) stops what is still running, and a picture that arrives afterwards is dropped, never
/// handed to controls that are gone. A failure leaves the placeholder and writes one log line.
/// </summary>
public sealed class PictureDownloads
{
    public const long kMaxDownloadBytes = 4L * 1024 * 1024;
    public const int kMaxSide = 2048;
    public const int kMaxPixels = kMaxSide * kMaxSide;

    private readonly Component frame_task_manager;
    private readonly List<FrameTask> running = new();

    public PictureDownloads(Component frame_task_manager)
    {
        this.frame_task_manager = frame_task_manager ?? throw new ArgumentNullException(nameof(frame_task_manager));
    }

    public bool IsClosed { get; private set; }

    /// <summary>Downloads still running.</summary>
    public int Running => running.Count;

    /// <summary>
    /// Starts downloading <paramref name="url"/> on the frame task manager; <paramref name="on_picture"/> runs on the
    /// main thread with the picture, only while this is open. False when nothing was started (closed, no address, or
    /// an address that is not fetched, which is logged).
    /// </summary>
    public bool Fetch(string? url, Action<Sprite> on_picture)
    {
        ArgumentNullException.ThrowIfNull(on_picture);
        // No address is no picture (the placeholder stays), not a failure worth a log line.
        if (IsClosed || frame_task_manager.IsDestroyed || string.IsNullOrEmpty(url)) return false;
        if (!IsFetchable(url))
        {
            Log.Warning("Picture not downloaded: not an absolute http(s) address");
            return false;
        }
        var task = frame_task_manager.StartTask(Download(url!, on_picture, () => IsClosed));
        if (!task.IsDone)
        {
            running.Add(task);
            task.Finished += t => running.Remove(t);
        }
        return true;
    }

    /// <summary>Stops the running downloads; nothing is delivered from now on.</summary>
    public void Close()
    {
        IsClosed = true;
        foreach (var t in running.ToArray()) t.Stop();
        running.Clear();
    }

    /// <summary>An absolute http or https address without credentials in it.</summary>
    public static bool IsFetchable(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && string.IsNullOrEmpty(u.UserInfo);

    /// <summary>
    /// The download as a frame task: <paramref name="on_success"/> gets the picture (pivot at the centre, 100 pixels per
    /// unit) unless <paramref name="owner_closed"/> says the owner has gone meanwhile. The request is released on every path.
    /// </summary>
    public static IEnumerator Download(string url, Action<Sprite> on_success, Func<bool>? owner_closed = null)
    {
        if (!IsFetchable(url))
        {
            Log.Warning("Picture not downloaded: not an absolute http(s) address");
            yield break;
        }
        using var request = new WebRequest("GET", url)
        {
            MaxResponseBytes = kMaxDownloadBytes,
            Timeout = PlatformSettings.RequestTimeout,
            Decoder = bytes => Sprite.Decode("downloaded picture", bytes, kMaxPixels, kMaxSide)
                ?? throw new InvalidDataException($"not a PNG or JPEG picture of at most {kMaxSide} × {kMaxSide} pixels"),
        };
        PlatformSettings.AddAuthorization(request, warnWhenWithheld: false);
        yield return request.Send();
        if (owner_closed?.Invoke() == true) yield break;
        if (request.Succeeded && request.DecodedData is Sprite sprite)
        {
            sprite.pivot = new Vector2(0.5f, 0.5f);
            sprite.pixelsPerUnit = 100;
            on_success(sprite);
        }
        else Log.Warning("Picture download failed (" + (request.Error ?? request.Result.ToString()) + "): " + PlatformSettings.OriginForLog(url));
    }
}
