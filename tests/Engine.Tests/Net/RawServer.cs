using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vornhaus.Engine.Tests.Net;

/// <summary>
/// A loopback TCP server that answers every connection with one scripted behaviour, written byte by byte, so
/// a test can send what no well-behaved HTTP server would: a reset, a bad redirect, an endless body.
/// </summary>
internal sealed class RawServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<NetworkStream, Socket, Task> answer;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public RawServer(Func<NetworkStream, Socket, Task> answer)
    {
        this.answer = answer;
        listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";
        loop = Task.Run(AcceptLoop);
    }

    public string Url { get; }

    /// <summary>Bytes of the body written before the client gave up, summed over connections.</summary>
    public long BodyBytesWritten => Interlocked.Read(ref written);

    private long written;

    /// <summary>Closes the connection with a reset as soon as it is accepted.</summary>
    public static RawServer Reset() => new((_, socket) =>
    {
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
        return Task.CompletedTask;
    });

    /// <summary>Reads the request head, then writes the given head and body.</summary>
    public static RawServer Answer(string head, string body = "")
    {
        RawServer? self = null;
        self = new(async (stream, socket) =>
        {
            await ReadHeadAsync(stream).ConfigureAwait(false);
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "\r\n\r\n" + body)).ConfigureAwait(false);

            // Closing with a post's body still unread would reset the connection, and a busy client could see the
            // reset before the answer: end our side, then read until the client hangs up.
            socket.Shutdown(SocketShutdown.Send);
            var sink = new byte[4096];
            while (await stream.ReadAsync(sink, self!.stop.Token).ConfigureAwait(false) > 0)
            {
            }
        });
        return self;
    }

    /// <summary>An answer of 200 with no length that streams zeros until the client hangs up.</summary>
    public static RawServer Endless()
    {
        RawServer? self = null;
        self = new(async (stream, _) =>
        {
            await ReadHeadAsync(stream).ConfigureAwait(false);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n")).ConfigureAwait(false);
            var chunk = new byte[64 * 1024];
            for (var i = 0; i < 100_000; i++)
            {
                await stream.WriteAsync(chunk).ConfigureAwait(false);
                Interlocked.Add(ref self!.written, chunk.Length);
            }
        });
        return self;
    }

    /// <summary>An answer of 200 with a body of <paramref name="length"/> zeros, announced, written a chunk at a time.</summary>
    public static RawServer Sized(long length)
    {
        RawServer? self = null;
        self = new(async (stream, _) =>
        {
            await ReadHeadAsync(stream).ConfigureAwait(false);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + length + "\r\nConnection: close\r\n\r\n")).ConfigureAwait(false);
            var chunk = new byte[64 * 1024];
            for (long left = length; left > 0; left -= chunk.Length)
            {
                var n = (int)Math.Min(left, chunk.Length);
                await stream.WriteAsync(chunk.AsMemory(0, n)).ConfigureAwait(false);
                Interlocked.Add(ref self!.written, n);
            }
        });
        return self;
    }

    /// <summary>Reads the request head and never answers, until the client gives up.</summary>
    public static RawServer Silent() => new(async (stream, _) =>
    {
        await ReadHeadAsync(stream).ConfigureAwait(false);
        await stream.ReadAsync(new byte[1]).ConfigureAwait(false);
    });

    public static async Task ReadHeadAsync(NetworkStream stream)
    {
        var seen = 0;
        var one = new byte[1];
        while (seen < 4 && await stream.ReadAsync(one).ConfigureAwait(false) == 1)
        {
            seen = one[0] == (seen % 2 == 0 ? '\r' : '\n') ? seen + 1 : (one[0] == '\r' ? 1 : 0);
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(async () =>
            {
                try
                {
                    using var stream = new NetworkStream(socket, ownsSocket: true);
                    await answer(stream, socket).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
                {
                    // the client hung up, or the server stopped
                }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        loop.Wait(TimeSpan.FromSeconds(5));
        stop.Dispose();
    }
}
