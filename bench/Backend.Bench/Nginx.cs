using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vornhaus.Backend.Bench;

/// <summary>nginx serving a copy of the creative folder, for comparing static file serving.</summary>
internal sealed class Nginx : IAsyncDisposable
{
    private readonly string prefix;
    private readonly Process process;

    private Nginx(string prefix, Process process, Uri root)
    {
        this.prefix = prefix;
        this.process = process;
        Root = root;
    }

    /// <summary>Where the copied creatives are served; append "project/file".</summary>
    public Uri Root { get; }

    public static async Task<Nginx> StartAsync(string creativeFolder)
    {
        var prefix = Path.Combine(Path.GetTempPath(), "vornhaus-nginx-" + Guid.NewGuid().ToString("N"));
        var files = Path.Combine(prefix, "files");
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        CopyTree(creativeFolder, files);
        // nginx workers run as an unprivileged user: the copy must be world-readable.
        foreach (var entry in Directory.EnumerateFileSystemEntries(prefix, "*", SearchOption.AllDirectories).Append(prefix))
        {
            if (OperatingSystem.IsWindows())
            {
                break;
            }
            File.SetUnixFileMode(entry, Directory.Exists(entry)
                ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute
                : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        var port = FreePort();
        await File.WriteAllTextAsync(Path.Combine(prefix, "nginx.conf"), $$"""
            worker_processes auto;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 1000000;
                types { image/png png; video/mp4 mp4; }
                server {
                    listen 127.0.0.1:{{port}} reuseport;
                    location /vornads/ads/ { alias {{files}}/; etag on; }
                }
            }
            """);
        var start = new ProcessStartInfo("nginx") { RedirectStandardError = true };
        foreach (var a in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-g", "daemon off;" })
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start)!;
        var root = new Uri($"http://127.0.0.1:{port}/vornads/ads/");
        using var http = new HttpClient();
        for (var i = 0; i < 100; i++)
        {
            try
            {
                await http.GetAsync(root);
                return new Nginx(prefix, process, root);
            }
            catch (HttpRequestException)
            {
                await Task.Delay(50);
            }
        }
        throw new InvalidOperationException("nginx did not start: " + await process.StandardError.ReadToEndAsync());
    }

    public async ValueTask DisposeAsync()
    {
        // Stop exactly this instance: SIGQUIT through its own pid file, then wait for the master we started.
        using (var quit = Process.Start("nginx", ["-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-s", "quit"]))
        {
            await quit.WaitForExitAsync();
        }
        await process.WaitForExitAsync();
        process.Dispose();
        Directory.Delete(prefix, recursive: true);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var dir in Directory.GetDirectories(from))
        {
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
