/*
 * Turns the argument list into one DesktopOptions record or one error message. Parse walks the
 * arguments once from left to right, splits "--name=value" and lets a switch copy the record with
 * one property changed. Options that need a value get it from the local function TryValue, which
 * may move the loop on past the next argument. The first bad argument ends the walk, and the
 * options gathered so far are dropped. Screenshots and ad faults collect in lists that join the
 * record only at the end; when another option is repeated, its last value wins.
 */
using System.Globalization;
using Vornhaus.Engine.Desktop.Hosting;

namespace Vornhaus.Desktop;

/// <summary>Reads the command line into <see cref="DesktopOptions"/>; bad input gives a message, never an exception.</summary>
public static class DesktopOptionsParser
{
    /// <summary>Setting this environment variable to 1 has the same effect as --report-startup.</summary>
    public const string ReportStartupVariable = "ALIENSWEEP_REPORT_STARTUP";

    /// <summary>Setting this environment variable to 1 has the same effect as --report-fps.</summary>
    public const string ReportFpsVariable = "ALIENSWEEP_REPORT_FPS";

    /// <summary>
    /// Plain text that nothing ties to the switch in Parse: a new option, or a new allowed value,
    /// has to be written in both places. The indentation of the closing quotes is cut from each
    /// line, so moving them shifts the whole text.
    /// </summary>
    public const string Usage = """
        Usage: AlienSweep [options]
               AlienSweep tools TOOL ...   the developers' tools (AlienSweep tools --help)

          --headless                 run without a window or audio device, fixed 1/60 s frames, as fast as possible
          --seconds N                quit after N seconds of game-loop time
          --data-dir DIR             keep the save file, preferences and caches in DIR
                                     (headless runs without it use a fresh temporary folder)
          --log-file FILE            also write the engine log to FILE
          --screenshot SECONDS:FILE  save the window as a PNG at that loop time (repeatable; window mode)
          --autoplay                 let the game play itself
          --backend URL              use the backend at URL instead of the embedded one
          --scene NAME               start in this scene instead of the splash screen (MediationDemo, MediationDemoTour, FrameworkDemo)
          --region eea|outside|unreachable
                                     a fixed answer of the embedded backend when the game asks whether it
                                     is in the EEA (without it: "in the EEA or unknown", so a fresh data
                                     folder shows the consent dialog)
          --report-startup           print "First frame after N ms" (or set ALIENSWEEP_REPORT_STARTUP=1)
          --report-fps               log the frame rate once a second (or set ALIENSWEEP_REPORT_FPS=1)
          --house-ad FORMAT          show one house ad once ready: icon, banner, interstitial,
                                     interstitial-video, video, native, native-video
          --seed N                   seed the game's random numbers: headless runs with one seed repeat exactly
          --inspector                open the mediation inspector at start (F9 opens and closes it)
          --ad-fault FORMAT=FAULT    the test ad network fails on purpose (repeatable): FORMAT banner,
                                     interstitial, rewarded or all; FAULT nofill, timeout, slow:N or showfail
          --inspector-export FILE    write the inspector's bundle (configuration, consent, timeline, log)
                                     as JSON to FILE when the run ends, headless too
          --testing                  run in the project's testing stage (frame-rate line, RESET in the menu)
          --help                     show this text
        """;

    /// <summary>The options, or an error message naming what was wrong.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        // A caller may pass its own lookup, so parsing need not depend on the variables of the
        // real process.
        environment ??= Environment.GetEnvironmentVariable;
        // The variables are read first and only the exact text "1" counts; "true" leaves a report
        // off. The switch can turn these two on but has no case that turns them off, so a variable
        // set to 1 holds whatever the arguments say.
        var o = new DesktopOptions { ReportStartup = environment(ReportStartupVariable) == "1", ReportFps = environment(ReportFpsVariable) == "1" };
        var shots = new List<ScheduledScreenshot>();
        var faults = new List<Vornhaus.Platform.Ads.AdFault>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var name = arg;
            string? inline = null;
            // The first equals sign splits: "--seconds=5" has it at index 9, giving the name
            // "--seconds" and the value "5". Later ones stay in the value.
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            // An index above 2 means at least one character of name after the dashes. "--=x" has
            // it at 2, stays whole and ends as an unknown option, as does "-h=1", which lacks the
            // double dash.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a bad argument later in the list still gives
                    // an error instead of the help.
                    o = o with { ShowHelp = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--report-startup":
                    o = o with { ReportStartup = true };
                    break;
                case "--report-fps":
                    o = o with { ReportFps = true };
                    break;
                case "--inspector":
                    o = o with { Inspector = true };
                    break;
                case "--testing":
                    o = o with { Testing = true };
                    break;
                case "--ad-fault":
                    {
                        // FORMAT=FAULT holds an equals sign of its own: "--ad-fault=banner=nofill" reads as well.
                        if (!TryValue(out var v, out var err))
                        {
                            return (null, err);
                        }

                        // The ad layer owns the FORMAT=FAULT grammar. A null fault means the text
                        // was refused, and the second item then completes the message.
                        var (fault, problem) = Vornhaus.Platform.Ads.AdFault.Parse(v);
                        if (fault is null)
                        {
                            return (null, "--ad-fault " + problem);
                        }

                        // Added rather than replaced, so each --ad-fault counts, in the order
                        // given.
                        faults.Add(fault);
                        break;
                    }

                case "--inspector-export":
                    {
                        if (!TryValue(out var v, out var err))
                        {
                            return (null, err);
                        }

                        o = o with { InspectorExport = v };
                        break;
                    }
                case "--seconds":
                    {
                        if (!TryValue(out var v, out var err))
                        {
                            return (null, err);
                        }

                        // The invariant culture keeps "2.5" the same on a machine whose decimal
                        // sign is a comma. The finite check is needed because "NaN" and "Infinity"
                        // parse as numbers, and NaN would also slip past the comparison with zero.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0)
                        {
                            return (null, $"--seconds needs a positive number, not '{v}'.");
                        }

                        o = o with { Seconds = s };
                        break;
                    }

                case "--seed":
                    {
                        if (!TryValue(out var v, out var err))
                        {
                            return (null, err);
                        }

                        // A sign is allowed, and "--seed -5" works because TryValue turns away
                        // only a double dash. A number outside the int range, such as 2147483648,
                        // fails here and gets the message rather than wrapping round.
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        {
                            return (null, $"--seed needs a whole number, not '{v}'.");
                        }

                        o = o with { Seed = seed };
                        break;
                    }

                case "--data-dir":
                    {
                        if (!TryValue(out var v, out var err))
                        {
                            return (null, err);
                        }

                        o = o with { DataDir = v };
                        break;
                    }

                case "--log-file":
                    {
                        if (!TryValue(out var v, out var err))
                        {
                            return (null, err);
                        }

                        o = o with { LogFile = v };
                        break;
                    }

                case "--house-ad":
                    {
                        if (!TryValue(out var v, out var err))
                        {
                            return (null, err);
                        }

                        // The parsed result serves only as a check; the options keep the text
                        // itself.
                        if (HouseAdPreview.Parse(v) is null)
                        {
                            return (null, $"--house-ad needs one of icon, banner, interstitial, interstitial-video, video, native, native-video, not '{v}'.");
                        }

                        o = o with { HouseAd = v };
                        break;
                    }

                case "--backend":
                    {
                        if (!TryValue(out var v, out var err))
                        {
                            return (null, err);
                        }

                        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        {
                            return (null, $"--backend needs an http or https URL, not '{v}'.");
                        }

                        o = o with { BackendUrl = uri };
                        break;
                    }

                case "--scene":
                    {
                        if (!TryValue(out var v, out var err))
                        {
                            return (null, err);
                        }

                        o = o with { Scene = v };
                        break;
                    }

                case "--region":
                    {
                        if (!TryValue(out var v, out var err))
                        {
                            return (null, err);
                        }

                        // The match is exact in case: "EEA" is refused.
                        if (v is not ("eea" or "outside" or "unreachable"))
                        {
                            return (null, $"--region needs eea, outside or unreachable, not '{v}'.");
                        }

                        o = o with { Region = v };
                        break;
                    }

                case "--screenshot":
                    {
                        if (!TryValue(out var v, out var err))
                        {
                            return (null, err);
                        }

                        var shot = ParseScreenshot(v);
                        if (shot is null)
                        {
                            return (null, $"--screenshot needs SECONDS:FILE (as in 2.5:shot.png), not '{v}'.");
                        }

                        shots.Add(shot);
                        break;
                    }

                default:
                    // Quotes the whole argument, including any "=value" part. A stray word that no
                    // option took as its value ends here too.
                    return (null, $"Unknown option '{arg}'.");
            }

            // Works on the current turn's name and inline value and on the loop's own index. Call
            // it once per option: a second call could take a further argument.
            bool TryValue(out string value, out string? error)
            {
                error = null;
                // An inline value wins and may itself start with "--", which is the way to pass
                // such a text.
                if (inline is not null)
                {
                    value = inline;
                }
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    // Moving the shared index here keeps the loop from reading the value again as
                    // an option.
                    value = args[++i];
                }
                else
                {
                    value = string.Empty;
                }

                // Catches three cases at once: nothing after the equals sign, an empty next
                // argument, and no next argument to take.
                if (value.Length == 0)
                {
                    error = $"{name} needs a value.";
                    return false;
                }

                return true;
            }
        }

        // Without faults the record keeps its default empty list; the screenshot list is set even
        // when empty.
        return (faults.Count > 0 ? o with { Screenshots = shots, AdFaults = faults } : o with { Screenshots = shots }, null);
    }

    /// <summary>"SECONDS:FILE"; the first colon splits, so the file may hold colons of its own.</summary>
    internal static ScheduledScreenshot? ParseScreenshot(string value)
    {
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        // Refuses a missing colon (-1), no time before it (0) and no file after it. "2.5:shot.png"
        // has it at 3 and passes.
        if (colon <= 0 || colon == value.Length - 1)
        {
            return null;
        }

        // Zero is allowed here, unlike for --seconds, so "0:a.png" is valid; negative and
        // non-finite times are not.
        if (!double.TryParse(value.AsSpan(0, colon), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
        {
            return null;
        }

        return new ScheduledScreenshot(s, value[(colon + 1)..]);
    }
}
