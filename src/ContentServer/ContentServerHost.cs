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

    /// <summary>The client id a login request must carry (configured, or kept in the data folder).</summary>
    public string ApiClientId => Options.ApiClientId;

    /// <summary>Its secret; for the program hosting this server, never logged or shown.</summary>
    public string ApiClientSecret => Options.ApiClientSecret;

    /// <summary>Scheme, host and port, no trailing slash, e.g. "http://127.0.0.1:40123". Also the platform API base.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The catalogue base: <see cref="BaseUrl"/> with a trailing slash.</summary>
    public string ContentBaseUrl => BaseUrl + "/";

    public int Port { get; private set; }

    /// <summary>Folder whose sub-folders are the served models ("{ModelsDirectory}/{key}/android/…").</summary>
    public string ModelsDirectory { get; }

    /// <summary>Faults applied to requests from now on; tests switch them while the server runs.</summary>
    public FaultInjection Faults { get; } = new();

    /// <summary>Address of a model folder (of a published model's current version); its bundles are below "{ModelUrl(key)}/android/…".</summary>
    public string ModelUrl(string modelKey) => BaseUrl + ModelFiles.RoutePrefix + ServedKey(modelKey);

    /// <summary>Folder that <see cref="ModelUrl"/> serves.</summary>
    public string ModelFolder(string modelKey) => Path.Combine(ModelsDirectory, ServedKey(modelKey));

    /// <summary>The served folder of a model id's current version; a plain folder key as it is.</summary>
    private string ServedKey(string modelKey)
    {
        if (!ModelFiles.IsValidKey(modelKey)) throw new ArgumentException("Invalid model key", nameof(modelKey));
        return GetStore()?.GetModel(modelKey)?.Folder ?? modelKey;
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
        ContentServer.Store.DataFolder.CreatePrivate(data);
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
        // A port in use is reported by StartAsync in one line; Kestrel's own report would add a stack trace.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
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
        try
        {
            host.Configure();
            await app.StartAsync(cancellationToken);
        }
        catch (Exception e)
        {
            host.DisposeCatalogue();
            await app.DisposeAsync();
            if (e is IOException { InnerException: Microsoft.AspNetCore.Connections.AddressInUseException } || e is Microsoft.AspNetCore.Connections.AddressInUseException)
                throw new PortInUseException($"Port {options.Port} on {options.BindAddress} is already in use; pick another with --port (0 picks a free one)", e);
            throw;
        }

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
            try { await FaultMiddleware.Invoke(ctx, () => next(ctx), Faults, stopping.Token); }
            catch (Exception e) when (Store != null && Store.IsUnavailable(e) && !ctx.Response.HasStarted)
            {
                await AnswerDatabaseUnavailable(ctx, e);
            }
        });

        app.MapMethods(ModelFiles.RoutePrefix + "{key}/{**rest}", new[] { HttpMethods.Get, HttpMethods.Head }, (HttpContext ctx) => ServeModelFile(ctx));

        ConfigureCatalogue(app);
    }

    /// <summary>Hook for the catalogue and platform API routes.</summary>
    partial void ConfigureCatalogueRoutes(WebApplication web);

    private void ConfigureCatalogue(WebApplication web) => ConfigureCatalogueRoutes(web);

    /// <summary>
    /// A bundle file with a strong ETag, conditional requests and byte ranges. Files below a folder named by its
    /// content hash never change, so they may be cached for a year; others are revalidated each time.
    /// </summary>
    private IResult ServeModelFile(HttpContext ctx)
    {
        if (!AuthorizeBundle(ctx)) return Results.StatusCode(StatusCodes.Status401Unauthorized);
        string path = ctx.Request.Path.Value ?? "";
        var file = ModelFiles.Resolve(ModelsDirectory, path);
        if (file == null) return Results.NotFound();
        string key = path[ModelFiles.RoutePrefix.Length..].Split('/')[0];
        bool immutable = ContentServer.Store.ModelImporter.IsVersionFolder(key);
        string scope = Options.RequireSessionForBundles ? "private" : "public";
        ctx.Response.Headers.CacheControl = immutable ? scope + ", max-age=31536000, immutable" : "no-cache";
        var etag = FileTags.StrongTag(file, immutable ? path : null);
        return Results.File(file, "application/octet-stream", lastModified: File.GetLastWriteTimeUtc(file),
            entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue(etag), enableRangeProcessing: true);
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

    /// <summary>503 with a retry time while the database is out of reach; logged once per outage, not per request.</summary>
    private async Task AnswerDatabaseUnavailable(HttpContext ctx, Exception e)
    {
        Store!.Backend.ResetConnections();
        long now = Environment.TickCount64;
        if (now - Interlocked.Read(ref lastUnavailableLog) > 30_000)
        {
            Interlocked.Exchange(ref lastUnavailableLog, now);
            LogDatabaseUnavailable(app.Logger, Store.Backend.Description, e.GetBaseException().Message);
        }
        ctx.Response.Clear();
        ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        ctx.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ctx.Response.Headers.CacheControl = "no-store";
        await ctx.Response.WriteAsJsonAsync(new Api.BaseResponse
        {
            Status = "ERROR",
            Error = new Api.ErrorResponse { Code = 503, Message = "The catalogue is unavailable for a moment; try again shortly" },
        }, Api.Json.Options);
    }

    private long lastUnavailableLog = -1_000_000;

    [LoggerMessage(Level = LogLevel.Warning, Message = "The catalogue database is unavailable ({Backend}): {Error}; answering 503 until it is back")]
    private static partial void LogDatabaseUnavailable(ILogger logger, string backend, string error);

    /// <summary>What a 503 tells clients to wait before repeating the request.</summary>
    public const int RetryAfterSeconds = 2;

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

}
