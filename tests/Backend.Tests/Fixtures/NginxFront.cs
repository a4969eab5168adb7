/*
 * Starts a real nginx process for a test and stops it again. StartAsync rewrites the shipped site
 * config to point at the given nodes and a free port, wraps it in a minimal main config, and
 * returns only once the port accepts a connection. The instance owns both the process and its temp
 * folder, and DisposeAsync must end the first before deleting the second.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Vornhaus.Backend.Tests.Fixtures;

/// <summary>
/// nginx with the shipped deploy/nginx/vornhaus-backend.conf in front of the given nodes, on a free port, in
/// a temp folder; one worker, so consecutive requests go to the nodes in turn.
/// </summary>
public sealed partial class NginxFront : IAsyncDisposable
{
    private readonly Process process;
    private readonly TempFolder folder;

    private NginxFront(Process process, TempFolder folder, Uri baseUrl)
    {
        this.process = process;
        this.folder = folder;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    public static async Task<NginxFront> StartAsync(IEnumerable<Uri> nodes)
    {
        var nginx = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx was not found; install the Debian package 'nginx' (apt-get install -y nginx).");
        var folder = new TempFolder();
        // Run as root, nginx's workers are another user; they need to reach their temp folders here.
        if (!OperatingSystem.IsWindows())
        {
            // Mode 755: the owner may write, others may only list and enter.
            File.SetUnixFileMode(folder.Path, (UnixFileMode)0b111_101_101);
        }
        var port = FreePort();
        // One failed attempt takes a node out of rotation for five seconds.
        var upstreams = string.Concat(nodes.Select(n => $"    server {n.Host}:{n.Port} max_fails=1 fail_timeout=5s;\n"));
        var shipped = await File.ReadAllTextAsync(ShippedConfig());
        var site = UpstreamLines().Replace(shipped, "");
        // Both replacements need the exact text, including the line break after the brace. Replace
        // leaves the text unchanged when nothing matches, so renaming the upstream or changing the
        // listen line in the shipped config needs a change here too.
        site = site.Replace("upstream vornhaus_backend {\n", "upstream vornhaus_backend {\n" + upstreams, StringComparison.Ordinal)
            .Replace("listen 8080;", $"listen 127.0.0.1:{port};", StringComparison.Ordinal);
        // With the daemon off, nginx stays the process started here, so HasExited and Kill refer
        // to nginx itself.
        var config = new StringBuilder()
            .AppendLine("daemon off;")
            .AppendLine("worker_processes 1;")
            .AppendLine($"pid {folder.Path}/nginx.pid;")
            .AppendLine($"error_log {folder.Path}/error.log warn;")
            .AppendLine("events { worker_connections 256; }")
            .AppendLine("http {")
            .AppendLine("  access_log off;")
            .AppendLine(site)
            .AppendLine("}")
            .ToString();
        var file = Path.Combine(folder.Path, "nginx.conf");
        await File.WriteAllTextAsync(file, config);
        var process = Process.Start(new ProcessStartInfo(nginx, ["-p", folder.Path + "/", "-c", file])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Created before nginx is known to answer, so the failure path can clean up through
        // DisposeAsync.
        var front = new NginxFront(process, folder, new Uri($"http://127.0.0.1:{port}/"));
        // Up to 100 pauses of 50 ms, about five seconds; an nginx that has exited ends the wait at
        // once.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return front;
            }
            catch (SocketException) when (attempt < 100 && !process.HasExited)
            {
                await Task.Delay(50);
            }
            catch (SocketException)
            {
                // Standard error is read to its end only after an exit, since a running nginx
                // would keep it open. It must be read before the process is disposed.
                var error = process.HasExited ? await process.StandardError.ReadToEndAsync() : "no answer on its port";
                await front.DisposeAsync();
                throw new InvalidOperationException("nginx did not start: " + error);
            }
        }
    }

    private static string ShippedConfig()
    {
        // Climbs from the test's output folder to the root, taking the nearest match.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "deploy", "nginx", "vornhaus-backend.conf");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("deploy/nginx/vornhaus-backend.conf was not found above the test's folder.");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the listener closes on return so that nginx can bind the
        // port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Matches whole server lines for loopback ports 5080 to 5089, which the test's own nodes
    /// replace.
    /// </summary>
    [GeneratedRegex(@"^ *server 127\.0\.0\.1:508\d[^\n]*\n", RegexOptions.Multiline)]
    private static partial Regex UpstreamLines();

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // The whole tree, because the worker is a child process; waiting for the exit lets go
            // of files in the folder.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
        folder.Dispose();
    }
}
