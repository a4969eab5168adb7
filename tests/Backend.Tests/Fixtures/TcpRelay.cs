/*
 * Simulates a database outage by relaying loopback connections from Port to a target port. Up
 * starts a listener and an accept loop, which pairs a client with a new connection to the target
 * and copies bytes both ways. Down cancels the loop, stops the listener and disposes the sockets
 * recorded in open, a list guarded by a lock because the loop adds to it. Up can follow Down on
 * the same Port.
 */
using System.Net;
using System.Net.Sockets;

namespace Vornhaus.Backend.Tests.Fixtures;

/// <summary>
/// A port that passes connections on to another while open: a database that can be "down" (nothing
/// listening, every connection cut) and "up" again on the same address.
/// </summary>
public sealed class TcpRelay : IAsyncDisposable
{
    private readonly int target;
    private readonly List<TcpClient> open = [];
    private TcpListener? listener;
    private CancellationTokenSource? running;

    /// <summary>
    /// A probe on port 0 picks the number and is released on return, so nothing listens on Port
    /// until Up is called.
    /// </summary>
    public TcpRelay(int targetPort)
    {
        target = targetPort;
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public int Port { get; }

    public void Up()
    {
        running = new CancellationTokenSource();
        listener = new TcpListener(IPAddress.Loopback, Port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _ = AcceptAsync(listener, running.Token);
    }

    public void Down()
    {
        running?.Cancel();
        listener?.Stop();
        lock (open)
        {
            foreach (var c in open)
            {
                c.Dispose();
            }
            open.Clear();
        }
    }

    private async Task AcceptAsync(TcpListener l, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await l.AcceptTcpClientAsync(ct);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var server = new TcpClient();
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, target, ct);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException)
            {
                // A target that refuses costs only this client; the loop goes on accepting.
                client.Dispose();
                server.Dispose();
                continue;
            }
            lock (open)
            {
                open.Add(client);
                open.Add(server);
            }
            // One copy runs per direction, not awaited, so the loop can take the next client.
            // Whichever copy ends first disposes both sockets, and that ends the other.
            _ = PipeAsync(client, server, ct);
            _ = PipeAsync(server, client, ct);
        }
    }

    private static async Task PipeAsync(TcpClient from, TcpClient to, CancellationToken ct)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream(), ct);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
        }
        finally
        {
            from.Dispose();
            to.Dispose();
        }
    }

    public ValueTask DisposeAsync()
    {
        // Also works when Up was never called, as Down skips the null fields.
        Down();
        running?.Dispose();
        return ValueTask.CompletedTask;
    }
}
