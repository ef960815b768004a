namespace Viewer.Streaming;

/// <summary>How often a bundle download that failed for a passing reason (time-out, 5xx, refused connection) is tried again.</summary>
public sealed class DownloadRetryPolicy
{
    public static readonly DownloadRetryPolicy Default = new();

    /// <summary>Attempts after the first one.</summary>
    public int MaxRetries { get; init; } = 2;

    /// <summary>Wait before the first retry; doubled for each further one.</summary>
    public TimeSpan BaseDelay { get; init; } = TimeSpan.FromSeconds(0.5);

    public static DownloadRetryPolicy None => new() { MaxRetries = 0 };

    public TimeSpan DelayBefore(int retry) => TimeSpan.FromTicks(BaseDelay.Ticks << Math.Min(retry, 16));
}
