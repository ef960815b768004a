using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// A running content server on a loopback port: published model folders as static files below
/// "{BaseUrl}/models/{key}/", plus switchable faults for tests. Start with <see cref="StartAsync"/>.
/// </summary>
public sealed partial class ContentServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<string, int> requestCounts = new(StringComparer.Ordinal);
    private int disposed;

    private ContentServerHost(WebApplication app, ContentServerOptions options, string modelsDirectory)
    {
        this.app = app;
        Options = options;
        ModelsDirectory = modelsDirectory;
    }

    public ContentServerOptions Options { get; }

    /// <summary>Scheme, host and port, no trailing slash, e.g. "http://127.0.0.1:40123". Also the platform API base.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The catalogue base: <see cref="BaseUrl"/> with a trailing slash.</summary>
    public string ContentBaseUrl => BaseUrl + "/";

    public int Port { get; private set; }

    /// <summary>Folder whose sub-folders are the served models ("{ModelsDirectory}/{key}/android/…").</summary>
    public string ModelsDirectory { get; }

    /// <summary>Faults applied to requests from now on; tests switch them while the server runs.</summary>
    public FaultInjection Faults { get; } = new();

    /// <summary>Address of a model folder; its bundles are below "{ModelUrl(key)}/android/…".</summary>
    public string ModelUrl(string modelKey)
    {
        if (!ModelFiles.IsValidKey(modelKey)) throw new ArgumentException("Invalid model key", nameof(modelKey));
        return BaseUrl + ModelFiles.RoutePrefix + modelKey;
    }

    /// <summary>Folder that <see cref="ModelUrl"/> serves.</summary>
    public string ModelFolder(string modelKey)
    {
        if (!ModelFiles.IsValidKey(modelKey)) throw new ArgumentException("Invalid model key", nameof(modelKey));
        return Path.Combine(ModelsDirectory, modelKey);
    }

    /// <summary>Requests received so far whose path matches the glob (null = all), counted before any fault.</summary>
    public int RequestCount(string? pathPattern = null)
    {
        if (pathPattern == null) return requestCounts.Values.Sum();
        var re = FaultInjection.GlobToRegex(pathPattern);
        return requestCounts.Where(kv => re.IsMatch(kv.Key)).Sum(kv => kv.Value);
    }

    public void ResetRequestCounts() => requestCounts.Clear();

    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataDirectory)) throw new ArgumentException("DataDirectory is required", nameof(options));
        if (!IPAddress.TryParse(options.BindAddress, out var ip) || !IPAddress.IsLoopback(ip))
            throw new ArgumentException("The server binds loopback addresses only", nameof(options));
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), "Port out of range");

        string data = Path.GetFullPath(options.DataDirectory);
        string models = Path.Combine(data, "models");
        Directory.CreateDirectory(models);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        // Stderr only: a viewer hosting this in-process uses stdout for its host channel.
        builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(c => c.LogToStandardErrorThreshold = LogLevel.Trace);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        if (!options.HandleConsoleSignals)
            builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // No route takes more than a small JSON or form body.
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.Listen(ip, options.Port);
        });

        var app = builder.Build();
        var host = new ContentServerHost(app, options, models);
        host.Configure();
        await app.StartAsync(cancellationToken);

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        host.Port = uri.Port;
        host.BaseUrl = (options.PublicBaseUrl ?? $"http://{FormatHost(ip)}:{uri.Port}").TrimEnd('/');
        return host;
    }

    private static string FormatHost(IPAddress ip) => ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();

    private void Configure()
    {
        app.Use(async (ctx, next) =>
        {
            requestCounts.AddOrUpdate(ctx.Request.Path.Value ?? "/", 1, (_, n) => n + 1);
            await FaultMiddleware.Invoke(ctx, () => next(ctx), Faults, stopping.Token);
        });

        app.MapMethods(ModelFiles.RoutePrefix + "{key}/{**rest}", new[] { HttpMethods.Get, HttpMethods.Head }, (HttpContext ctx) => ServeModelFile(ctx));

        ConfigureCatalogue(app);
    }

    /// <summary>Hook for the catalogue and platform API routes.</summary>
    partial void ConfigureCatalogueRoutes(WebApplication web);

    private void ConfigureCatalogue(WebApplication web) => ConfigureCatalogueRoutes(web);

    private IResult ServeModelFile(HttpContext ctx)
    {
        if (!AuthorizeBundle(ctx)) return Results.StatusCode(StatusCodes.Status401Unauthorized);
        var file = ModelFiles.Resolve(ModelsDirectory, ctx.Request.Path.Value ?? "");
        if (file == null) return Results.NotFound();
        return Results.File(file, "application/octet-stream", lastModified: File.GetLastWriteTimeUtc(file));
    }

    private bool AuthorizeBundle(HttpContext ctx) => !Options.RequireSessionForBundles || BundleAccessCheck?.Invoke(ctx) == true;

    /// <summary>Set by the catalogue part when bundles need a session.</summary>
    private Func<HttpContext, bool>? BundleAccessCheck { get; set; }

    /// <summary>Completes when the server has been asked to stop (a signal, with <see cref="ContentServerOptions.HandleConsoleSignals"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Leaves process signals alone.</summary>
    private sealed class EmbeddedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping.Cancel();
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try { await app.StopAsync(cts.Token); } catch (OperationCanceledException) { }
        }
        await app.DisposeAsync();
        stopping.Dispose();
        DisposeCatalogue();
    }

    partial void DisposeCatalogue();
}
