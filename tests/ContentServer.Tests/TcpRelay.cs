/*
 * Listens on one loopback port and copies bytes both ways between each client and the target port.
 * The constructor already calls Resume; after that, Cut and Resume alternate, and the port number
 * stays the same so clients can reconnect to the same address.
 */
using System.Net;
using System.Net.Sockets;

namespace ContentServer.Tests;

/// <summary>A loopback port that forwards to another one until it is cut: a database that goes away and comes back.</summary>
public sealed class TcpRelay : IAsyncDisposable
{
    private readonly int target;
    /// <summary>
    /// Both ends of each connection, kept until Cut. The accept loop and Cut run on different
    /// threads, hence the lock around each use.
    /// </summary>
    private readonly List<TcpClient> open = new();
    private TcpListener? listener;
    private CancellationTokenSource cts = new();

    public TcpRelay(int targetPort)
    {
        target = targetPort;
        Port = PostgresCluster.FreePort();
        Resume();
    }

    public int Port { get; }

    /// <summary>Closes every forwarded connection and refuses new ones.</summary>
    public void Cut()
    {
        cts.Cancel();
        listener?.Stop();
        listener = null;
        lock (open) { foreach (var c in open) c.Dispose(); open.Clear(); }
    }

    public void Resume()
    {
        // A cancelled source cannot be reused, so each Resume makes a new one.
        cts = new CancellationTokenSource();
        listener = new TcpListener(IPAddress.Loopback, Port);
        listener.Start();
        // The loop captures locals, not the fields, so an old loop cannot pick up the listener or
        // token of a later Resume.
        var l = listener;
        var token = cts.Token;
        _ = Task.Run(async () =>
        {
            while (!token.IsCancellationRequested)
            {
                TcpClient inbound;
                try { inbound = await l.AcceptTcpClientAsync(token); }
                catch (Exception) { return; }
                var outbound = new TcpClient();
                // If the target is down, only this client is dropped and the loop goes on
                // accepting.
                try { await outbound.ConnectAsync(IPAddress.Loopback, target, token); }
                catch (Exception) { inbound.Dispose(); outbound.Dispose(); continue; }
                lock (open) { open.Add(inbound); open.Add(outbound); }
                _ = Pump(inbound, outbound, token);
                _ = Pump(outbound, inbound, token);
            }
        });
    }

    private static async Task Pump(TcpClient from, TcpClient to, CancellationToken token)
    {
        try { await from.GetStream().CopyToAsync(to.GetStream(), token); }
        catch (Exception) { }
        // Whichever direction ends first closes both sockets, which ends the other direction's
        // copy too.
        from.Dispose();
        to.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Cut();
        return ValueTask.CompletedTask;
    }
}
