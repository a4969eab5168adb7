/*
 * Runs a throwaway nginx over a private copy of the creatives, so that its downloads can be
 * measured under the same URL path as the service's. StartAsync builds a temporary prefix folder
 * with logs, copied files and a generated nginx.conf, then has NginxProcess launch nginx on it and
 * wait for an answer. The caller reads Root and CpuSeconds while it runs and must dispose the
 * instance, which stops nginx and then deletes the folder.
 */
namespace Vornhaus.Backend.Bench;

/// <summary>nginx serving a copy of the creative folder, for comparing static file serving.</summary>
internal sealed class Nginx : IAsyncDisposable
{
    private readonly string prefix;
    private readonly NginxProcess process;

    private Nginx(string prefix, NginxProcess process, Uri root)
    {
        this.prefix = prefix;
        this.process = process;
        Root = root;
    }

    /// <summary>Where the copied creatives are served; append "project/file".</summary>
    public Uri Root { get; }

    /// <summary>CPU seconds of the master and its workers so far.</summary>
    public double CpuSeconds() => ProcessCpu.Seconds(process.Pid, withChildren: true);

    public static async Task<Nginx> StartAsync(string creativeFolder)
    {
        var prefix = Path.Combine(Path.GetTempPath(), "vornhaus-nginx-" + Guid.NewGuid().ToString("N"));
        var files = Path.Combine(prefix, "files");
        // nginx does not create the folder its error_log points into, so it has to exist before
        // the start.
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        CopyTree(creativeFolder, files);
        // nginx workers run as an unprivileged user: the copy must be world-readable.
        foreach (var entry in Directory.EnumerateFileSystemEntries(prefix, "*", SearchOption.AllDirectories).Append(prefix))
        {
            if (OperatingSystem.IsWindows())
            {
                break;
            }
            // Folders get 755 and files 644: without the execute bit on a folder, a worker could
            // not reach what is inside.
            File.SetUnixFileMode(entry, Directory.Exists(entry)
                ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute
                : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        var port = ServiceProcess.FreePort();
        // In this $$ string single braces are nginx's own; only doubled ones are filled in.
        await File.WriteAllTextAsync(NginxProcess.ConfPath(prefix), $$"""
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
        // The trailing slash matters: new Uri(Root, "21/icon.png") would otherwise replace "ads"
        // instead of appending to it.
        var root = new Uri($"http://127.0.0.1:{port}/vornads/ads/");

        // Any answer, even an error page for the bare folder, means it listens.
        var process = await NginxProcess.StartAsync(prefix, root, static _ => true);
        return new Nginx(prefix, process, root);
    }

    /// <summary>
    /// nginx has to stop first, because its quit command reads the conf and pid file inside the
    /// prefix.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await process.DisposeAsync();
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
}
