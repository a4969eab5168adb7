using System.Security.Cryptography;
using System.Text.Json;

namespace Vornhaus.Platform.Analytics;

/// <summary>
/// Sessions and the install: a session starts with the first event (or the SDK's start), ends at a clean
/// quit or after a long time in the background, and every event names it. The install id and the session
/// count are kept only with the player's consent.
/// </summary>
public sealed partial class DesktopAnalytics
{
    private AnalyticsInstall? install;
    private bool? consentAnswer;
    private string? installId;
    private (string InstallId, int Sessions)? stored;
    private bool storedRead;
    private bool sessionOpen;
    private bool sessionSaved;
    private string sessionId = string.Empty;
    private int sessionNumber;
    private double sessionStartedAt;
    private double pausedSince = -1;
    private DateTimeOffset pausedAtWall;
    private bool endedInBackground;

    /// <summary>The session events name now, and its number for this install (0 before the first event).</summary>
    public string CurrentSessionId => sessionId;

    public int CurrentSessionNumber => sessionNumber;

    /// <summary>The install id batches carry now: none without consent.</summary>
    public string? InstallId => consentAnswer == true ? installId : null;

    /// <summary>The install file: the id and session count, in the data folder.</summary>
    public string InstallPath => options.InstallPath.Length > 0 ? options.InstallPath : Path.Combine(runtime.Application.PersistentDataPath, "analytics", "install.json");

    private AnalyticsInstall Install => install ??= new AnalyticsInstall(InstallPath);

    /// <summary>
    /// The player's answer on analytics: given, the install id is made (or kept) and written with the session
    /// count; refused, no id leaves the machine and a stored one is removed. Until told, batches carry none.
    /// </summary>
    public void SetConsent(bool consent)
    {
        var given = consent;
        if (consentAnswer == given)
        {
            return;
        }

        consentAnswer = given;
        if (given)
        {
            if (sessionOpen)
            {
                SaveSession();
            }

            return;
        }

        installId = null;
        stored = null;
        storedRead = true;
        sessionSaved = false;
        if (!Install.Forget())
        {
            runtime.Log.Warning(LogPrefix + "the install file could not be removed after consent was refused.");
        }
    }

    public void EndSession()
    {
        if (sessionOpen)
        {
            EndSessionAt(runtime.Clock.RealTime);
        }
    }

    /// <summary>The background watch: a session ends after a long time away, and the next one starts on return.</summary>
    private void WatchBackground()
    {
        var now = runtime.Clock.RealTime;
        if (runtime.IsApplicationPaused)
        {
            if (pausedSince < 0)
            {
                pausedSince = now;
                pausedAtWall = runtime.WallClock.GetUtcNow();
            }

            // The wall clock too: a machine that slept through the time away runs no frames to count it.
            var away = Math.Max(now - pausedSince, (runtime.WallClock.GetUtcNow() - pausedAtWall).TotalSeconds);
            if (sessionOpen && away >= options.SessionTimeoutSeconds)
            {
                // The session's length is what was played: it ended when the game went away.
                EndSessionAt(pausedSince);
                endedInBackground = true;
            }

            return;
        }

        pausedSince = -1;
        if (endedInBackground)
        {
            endedInBackground = false;
            BeginSession();
        }
    }

    /// <summary>Makes sure a session is open before an event is written (events are kept from the first one).</summary>
    private void EnsureSession()
    {
        if (!sessionOpen && !endedInBackground)
        {
            BeginSession();
        }
    }

    private void BeginSession()
    {
        if (!storedRead && consentAnswer != false)
        {
            storedRead = true;
            stored = Install.Load();
            installId = stored?.InstallId;
        }

        sessionOpen = true;
        sessionSaved = false;
        sessionNumber = Math.Max(sessionNumber, stored?.Sessions ?? 0) + 1;
        sessionId = NewId(sessionNumber);
        sessionStartedAt = runtime.Clock.RealTime;
        if (consentAnswer == true)
        {
            SaveSession();
        }

        Write(w =>
        {
            w.WriteString("Kind", "session");
            w.WriteString("Status", "Start");
        });
    }

    private void EndSessionAt(double at)
    {
        sessionOpen = false;
        var length = Math.Round(Math.Max(0, at - sessionStartedAt), 3);
        Write(w =>
        {
            w.WriteString("Kind", "session");
            w.WriteString("Status", "End");
            w.WriteNumber("Length", length);
        });
    }

    /// <summary>With consent: the install id made on its first session, and this session's number, on disk.</summary>
    private void SaveSession()
    {
        if (sessionSaved)
        {
            return;
        }

        sessionSaved = true;
        installId ??= NewId(0);
        stored = (installId, sessionNumber);
        if (!Install.Save(installId, sessionNumber))
        {
            runtime.Log.Warning(LogPrefix + "the install file " + Path.GetFileName(InstallPath) + " could not be written; the next session counts again from this one.");
        }
    }

    /// <summary>The session members every event carries: its session, and the session's number unless consent was refused.</summary>
    private void WriteSession(Utf8JsonWriter w)
    {
        w.WriteString("SessionId", sessionId);
        if (consentAnswer != false)
        {
            w.WriteNumber("SessionNumber", sessionNumber);
        }
    }

    /// <summary>
    /// 32 random hex digits from the system's generator; in a seeded run, from a sequence of the seed and
    /// <paramref name="stream"/> (0 for the install, the session's number for a session), so the run repeats
    /// its ids, its sessions differ, and nothing is drawn from the game's numbers.
    /// </summary>
    private string NewId(int stream)
    {
        if (idSeed is not { } seed)
        {
            return RandomNumberGenerator.GetHexString(32, lowercase: true);
        }

        Span<byte> bytes = stackalloc byte[16];
#pragma warning disable RS0030 // Seeded from the run's seed, apart from the game's sequence, as NativeKit's numbers are.
        new Random(unchecked((seed * 31) + 0x1D5A + (stream * 7919))).NextBytes(bytes);
#pragma warning restore RS0030
        return Convert.ToHexStringLower(bytes);
    }
}
