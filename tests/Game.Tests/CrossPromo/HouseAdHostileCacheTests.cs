/*
 * Puts something wrong in the place of a creative's file, either before the start, after the cache
 * has checked it, or in the download itself, and checks that it is turned down. Plant builds the
 * entry in the cache folder of project 21 and fills a second folder outside it for links to point
 * to, and OutsideState compares that folder before and after. Some entries are replaced by a fresh
 * download, others are refused without one. Frames are run at the end of the cache entry tests to
 * show that no request is left in flight. The pipe cases need a system that has mkfifo.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Vornhaus.Engine.Storage;
using Vornhaus.Tidewell;
using Vornhaus.VornAds;

namespace Vornhaus.Game.Tests.CrossPromo;

/// <summary>
/// The cache trusts nothing in its folder: whatever stands in a creative's place ends in one clear refusal
/// line, nothing outside the data folder is read or written, and the game goes on producing frames.
/// </summary>
public sealed class HouseAdHostileCacheTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// Stands for files beyond the data folder. The planted links point here, and its content must
    /// come through a run unchanged.
    /// </summary>
    private readonly TempFolder outside = new();
    /// <summary>
    /// Sockets bound by Plant. They stay open for the length of the test and are closed before the
    /// folders are disposed.
    /// </summary>
    private readonly List<IDisposable> held = [];

    public void Dispose()
    {
        held.ForEach(h => h.Dispose());
        temp.Dispose();
        outside.Dispose();
    }

    /// <summary>A clip's first box says "ftyp", then nothing but zeros: it passes a glance at its first bytes.</summary>
    internal static byte[] HeaderThenZeros(int length)
    {
        var bytes = new byte[length];
        // Only the first 12 bytes come from the clip and the rest keep the zeros of a new array. A
        // length below 12 would make CopyTo throw.
        HouseAdSession.Clip().AsSpan(0, 12).CopyTo(bytes);
        return bytes;
    }

    /// <summary>
    /// Creates the given kind of entry at the file's place in folder 21 and returns its path. A
    /// kind the switch does not know leaves just the marked folder.
    /// </summary>
    private string Plant(string kind, string file)
    {
        var folder = Path.Combine(temp.Path, "21");
        var place = Path.Combine(folder, file);
        File.WriteAllBytes(Path.Combine(outside.Path, "icon.png"), HouseAdSession.Icon());
        // The marker lies in the outside folder too, so a linked project folder cannot be turned
        // down merely for lacking one.
        File.WriteAllText(Path.Combine(outside.Path, CreativeCache.MarkerFile), string.Empty);
        if (kind == "linked project folder")
        {
            // The project folder is itself the link here, so the method returns before the steps
            // below, which would write through it into the outside folder.
            Directory.CreateSymbolicLink(folder, outside.Path);
            return place;
        }

        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, CreativeCache.MarkerFile), string.Empty);
        switch (kind)
        {
            case "linked file":
                File.CreateSymbolicLink(place, Path.Combine(outside.Path, "icon.png"));
                break;
            case "pipe":
                // Opening a pipe for reading normally blocks until a writer appears, and none does
                // here, so a check that opens first and asks later would hang.
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", place) { UseShellExecute = false })!)
                {
                    p.WaitForExit();
                }

                break;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(place));
                held.Add(socket);
                break;
            case "folder":
                Directory.CreateDirectory(place);
                break;
            case "oversize clip":
                // This is 1 KiB over the 64 KiB limit that the test sets. The 48 KiB of the next
                // kind stay within it, so only their content can be the reason for the refusal.
                File.WriteAllBytes(place, HeaderThenZeros(65 * 1024));
                break;
            case "clip header then zeros":
                File.WriteAllBytes(place, HeaderThenZeros(48 * 1024));
                break;
            case "truncated picture":
                File.WriteAllBytes(place, HouseAdSession.Icon()[..600]);
                break;
        }

        return place;
    }

    /// <summary>
    /// Lists each file with its content in hex, sorted because the order of enumeration is not
    /// guaranteed, so that added, removed and changed files all show. A subfolder would make
    /// ReadAllBytes throw.
    /// </summary>
    private string[] OutsideState() =>
        Directory.EnumerateFileSystemEntries(outside.Path).Order(StringComparer.Ordinal)
            .Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(File.ReadAllBytes(f))).ToArray();

    [Theory]
    [InlineData("linked project folder", "icon.png", "its folder is refused: 21 is a link", false)]
    [InlineData("linked file", "icon.png", "it is a link", true)]
    [InlineData("pipe", "v.mp4", "not a regular file", true)]
    [InlineData("socket", "v.mp4", "not a regular file", true)]
    [InlineData("folder", "v.mp4", "a folder stands in its place", false)]
    [InlineData("oversize clip", "v.mp4", "larger than the 65536 bytes allowed", true)]
    [InlineData("clip header then zeros", "v.mp4", "its header does not open as a clip", true)]
    [InlineData("truncated picture", "icon.png", "not a picture that decodes", true)]
    public void A_hostile_cache_entry_is_refused_clearly_and_the_game_plays_on(string kind, string file, string reason, bool fetchedAgain)
    {
        var place = Plant(kind, file);
        var before = OutsideState();
        using var s = new HouseAdSession(temp.Path, b => HouseAdSession.ServeCatalogue(b, [21]));
        // The limit is set before the start, ahead of the first check of the cache. 64 * 1024 is
        // the 65536 named in the refusal line.
        TWSettings.Instance.creativeClipMaxBytes = 64 * 1024;
        Assert.True(s.StartAndWaitForCatalogue());
        var frames = s.Host.Runtime.Clock.FrameCount;

        if (fetchedAgain)
        {
            Assert.True(s.WaitAllReady(), string.Join("\n", s.Lines.TakeLast(20)));
            Assert.Contains(s.Lines, l => l.StartsWith("Coinwell: Ads cache refused 21/" + file + " and fetches it again: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
            // The entry has to be a regular file now. A download written through the link would
            // have left the link standing and changed the file outside.
            Assert.Equal(EntryKind.Regular, ConfinedFile.KindOf(place));
            Assert.Equal(file == "icon.png" ? HouseAdSession.Icon() : HouseAdSession.Clip(), File.ReadAllBytes(place));
        }
        else
        {
            // Nothing becomes ready for the refused file, so a fixed time is run. The refusal line
            // must match in full here, without the part about fetching again.
            s.Host.RunSeconds(3);
            Assert.Contains(s.Lines, l => l == "Coinwell: Ads cache refused 21/" + file + ": " + reason);
            Assert.Equal(0, s.Backend.CountOf("vornads/ads/21/" + file));
            Assert.False(file == "icon.png" ? s.Ads.isIconAdReady : s.Ads.isVideoAdReady);
        }

        // Nothing is left hanging on the entry (a check blocked on a pipe would stay in flight) and frames go on.
        s.Host.Step(60);
        Assert.Equal(0, s.Host.Runtime.RequestsInFlight);
        Assert.True(s.Host.Runtime.Clock.FrameCount > frames);
        Assert.Equal(before, OutsideState());
    }

    [Theory]
    [InlineData("icon.png")]
    [InlineData("v.mp4")]
    public void An_entry_swapped_after_its_check_is_not_shown(string file)
    {
        using var s = new HouseAdSession(temp.Path, b => HouseAdSession.ServeCatalogue(b, [21]));
        Assert.True(s.StartAndWaitForCatalogue());
        Assert.True(s.WaitAllReady());
        var place = Path.Combine(s.DataFolder, "21", file);
        // The entry passed its check and its format reports ready. The swap comes after that, so
        // showing the ad must look at the file again and not rely on the flag.
        File.Delete(place);
        if (file == "icon.png")
        {
            File.WriteAllBytes(Path.Combine(outside.Path, "icon.png"), HouseAdSession.Icon());
            File.CreateSymbolicLink(place, Path.Combine(outside.Path, "icon.png"));
            s.Ads.ShowIconAd();
            Assert.Null(s.Ads.icon);
            Assert.Contains("Coinwell: Ads cache refused 21/icon.png: it is a link", s.Lines);
        }
        else
        {
            using (var p = Process.Start(new ProcessStartInfo("mkfifo", place) { UseShellExecute = false })!)
            {
                p.WaitForExit();
            }

            s.Ads.ShowVideoAd();
            // The video ends in the "not ready yet" line where the icon logs its refusal, and in
            // both cases nothing is shown.
            Assert.Null(s.Host.Runtime.FindFirstObjectOfType<global::VornAdsVideo>());
            Assert.Contains("Coinwell: Video Ad not ready yet!", s.Lines);
        }

        s.Host.Step(60);
        Assert.Equal(0, s.Host.Runtime.RequestsInFlight);
    }

    [Theory]
    [InlineData("over the clip limit", "larger")]
    [InlineData("header then zeros", "its header does not open as a clip")]
    public void A_hostile_clip_download_is_refused_and_leaves_no_file(string fault, string reason)
    {
        using var s = new HouseAdSession(temp.Path, b =>
        {
            HouseAdSession.ServeCatalogue(b, [21]);
            b.Answer("vornads/ads/21/v.mp4", HeaderThenZeros(fault == "header then zeros" ? 48 * 1024 : 80 * 1024));
        });
        TWSettings.Instance.creativeClipMaxBytes = 64 * 1024;
        Assert.True(s.StartAndWaitForCatalogue());
        // These two formats become ready although v.mp4 is refused. The further 1.5 seconds cover
        // the second that passes between a clip's arrival and the video being ready.
        Assert.True(s.Host.RunUntil(() => s.Ads.isInterstitialVideoAdReady && s.Ads.isIconAdReady, 10));
        s.Host.RunSeconds(1.5f);

        Assert.False(s.Ads.isVideoAdReady);
        Assert.Contains(s.Lines, l => l.StartsWith("Coinwell: Ads download Failed.", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        var folder = Path.Combine(s.DataFolder, "21");
        Assert.False(File.Exists(Path.Combine(folder, "v.mp4")));
        Assert.DoesNotContain(Directory.EnumerateFiles(folder), f => f.Contains(".part-", StringComparison.Ordinal));
    }
}
