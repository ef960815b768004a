/*
 * Asks FaultInjection.Decide for a rule and, when none hits, passes the request straight on. Kinds
 * that ignore the real answer are settled first, without running the endpoint. Truncate, Corrupt
 * and Trickle need the real body, so the endpoint runs against a memory buffer and the bytes are
 * then sent altered or slowed.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace ContentServer;

/// <summary>Applies the running host's <see cref="FaultInjection"/> rules to each request.</summary>
internal static class FaultMiddleware
{
    public static async Task Invoke(HttpContext ctx, Func<Task> next, FaultInjection faults, CancellationToken hostStopping)
    {
        string path = ctx.Request.Path.Value ?? "/";
        // Decide also counts the request and uses up one of the rule's Times, so call it once per
        // request.
        var rule = faults.Decide(path);
        if (rule == null) { await next(); return; }

        switch (rule.Kind)
        {
            case FaultKind.NotFound:
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case FaultKind.ServerError:
                ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case FaultKind.Status:
                ctx.Response.StatusCode = rule.StatusCode;
                return;
            case FaultKind.Replace:
                ctx.Response.StatusCode = rule.StatusCode;
                ctx.Response.ContentType = rule.ReplacementContentType;
                ctx.Response.ContentLength = rule.ReplacementBody.Length;
                await ctx.Response.Body.WriteAsync(rule.ReplacementBody, ctx.RequestAborted);
                return;
            case FaultKind.Stall:
                // Linked to hostStopping so that a long stall ends as soon as the host is disposed
                // instead of holding up its shutdown.
                using (var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, hostStopping))
                {
                    try { await Task.Delay(rule.StallFor, cts.Token); }
                    catch (OperationCanceledException) { }
                }
                ctx.Abort();
                return;
        }

        // Body faults: let the endpoint write into a buffer, then send a changed copy.
        var original = ctx.Features.Get<IHttpResponseBodyFeature>()!;
        var buffer = new MemoryStream();
        ctx.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(buffer));
        // The real body feature is put back even when the endpoint throws, so the caller's 503
        // answer reaches the client and not the buffer.
        try { await next(); }
        finally { ctx.Features.Set(original); }

        byte[] body = buffer.ToArray();
        ctx.Response.ContentLength = body.Length;
        var ct = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, hostStopping).Token;
        try
        {
            switch (rule.Kind)
            {
                case FaultKind.Truncate:
                    // At least one byte is always held back: 1000 bytes at 0.5 send 500, at 1.0
                    // send 999. An empty body gives -1 and writes nothing.
                    int cut = Math.Min(body.Length - 1, (int)(body.Length * rule.TruncateAt));
                    if (cut > 0) await original.Stream.WriteAsync(body.AsMemory(0, cut), ct);
                    // Flushed first, since the abort could otherwise discard the partial body.
                    await original.Stream.FlushAsync(ct);
                    ctx.Abort();
                    return;
                case FaultKind.Corrupt:
                    Corrupt(body, rule.CorruptBytes, faults.CorruptionSeed(ctx.Request.Path.Value ?? ""));
                    await original.Stream.WriteAsync(body, ct);
                    return;
                case FaultKind.Trickle:
                    // About ten writes a second: at 16384 bytes per second a chunk is 1638 bytes,
                    // followed by a wait of 0.1 s. Rates below 10 send single bytes.
                    int chunk = Math.Max(1, rule.TrickleBytesPerSecond / 10);
                    for (int off = 0; off < body.Length; off += chunk)
                    {
                        int n = Math.Min(chunk, body.Length - off);
                        await original.Stream.WriteAsync(body.AsMemory(off, n), ct);
                        await original.Stream.FlushAsync(ct);
                        if (off + n < body.Length) await Task.Delay(TimeSpan.FromSeconds((double)n / rule.TrickleBytesPerSecond), ct);
                    }
                    return;
            }
        }
        catch (OperationCanceledException)
        {
            ctx.Abort();
        }
    }

    /// <summary>Changes <paramref name="count"/> bytes spread over the body; every changed byte differs from the original.</summary>
    internal static void Corrupt(byte[] body, int count, ulong seed)
    {
        if (body.Length == 0 || count <= 0) return;
        // Folds both halves of the seed into an int; the same seed and body length change the same
        // positions.
        var rng = new Random(unchecked((int)seed ^ (int)(seed >> 32)));
        if (count >= body.Length)
        {
            // XOR with 1 to 255, never 0, is what guarantees a different byte.
            for (int i = 0; i < body.Length; i++) body[i] ^= (byte)rng.Next(1, 256);
            return;
        }
        // One byte in each of `count` equal stretches, so headers and the tail are both hit.
        double stretch = (double)body.Length / count;
        for (int k = 0; k < count; k++)
        {
            // Stretches don't overlap, so exactly count bytes change: 10 bytes with count 4 give
            // 0-1, 2-4, 5-6 and 7-9.
            int start = (int)(k * stretch), end = Math.Max(start + 1, (int)((k + 1) * stretch));
            int pos = rng.Next(start, Math.Min(end, body.Length));
            body[pos] ^= (byte)rng.Next(1, 256);
        }
    }
}
