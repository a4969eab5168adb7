using System.Diagnostics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Logging;

namespace Vornhaus.Engine.Application;

/// <summary>
/// What the game asks of the application: its name and version, the persistent data folder, opening web
/// links and quitting.
/// </summary>
public sealed class ApplicationServices
{
    private readonly EngineLog log;
    private readonly List<string> openedUrls = [];

    internal ApplicationServices(RuntimeOptions options, EngineLog log)
    {
        this.log = log;
        ProductName = options.ProductName;
        CompanyName = options.CompanyName;
        Version = options.Version;
        IsHeadless = options.Headless;
        PersistentDataPath = Path.GetFullPath(options.DataFolder ?? DefaultDataFolder(options.CompanyName, options.ProductName));
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string ProductName { get; }

    public string CompanyName { get; }

    public string Version { get; }

    public bool IsHeadless { get; }

    /// <summary>The folder where the game keeps its save file, preferences and caches.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Links the game asked to open, in order (headless runs record instead of opening).</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    /// <summary>Opens an http or https link in the user's browser; anything else is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning("Refused to open a link that is not http or https: " + url);
            return false;
        }

        openedUrls.Add(uri.AbsoluteUri);
        if (IsHeadless)
        {
            log.Info("Open URL (headless, not opened): " + uri.AbsoluteUri);
            return true;
        }

        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            log.Warning("Could not open the link " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }

    public void Quit() => QuitRequested = true;

    private static string DefaultDataFolder(string company, string product)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, company, product);
    }
}
