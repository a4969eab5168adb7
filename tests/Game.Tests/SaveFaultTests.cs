/*
 * Exercises loading and saving when the save file is malformed, edited, unreadable or left behind
 * by an interrupted write. Each test puts its file or folder at SavePath first and then calls
 * StartSession, because the save is read while the game initialises and a later change would go
 * unseen. Content, Edited and GenuineSave build the input, running a short session of their own so
 * that the text carries a digest the game computed. The asserts then compare the live SaveData,
 * the log and what is left in the folder.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Vornhaus.AlienSweep;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

/// <summary>Save files that are broken, hostile or unreadable: nothing tampered is kept, nothing readable is lost.</summary>
public class SaveFaultTests : IDisposable
{
    private const string ResetWarning = "Save file modification detected, Resetting your progress !";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives every case its
    /// own folder. Nothing creates it here: a test that writes before any session has run must
    /// create it first.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vh-savefault-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        if (Directory.Exists(folder) || File.Exists(folder))
        {
            foreach (var link in Directory.EnumerateFileSystemEntries(folder))
            {
                // LinkTarget is null for anything but a link. File.Delete removes the link itself
                // and leaves its target, such as /dev/zero, untouched.
                if (new FileInfo(link).LinkTarget is not null)
                {
                    File.Delete(link);
                }
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    private string SavePath => Path.Combine(folder, Orx_SaveSystem.FileName);

    /// <summary>
    /// Loads the save without booting a scene: the fixture has to exist before InitializeGame is
    /// called on the static GameManager. The caller disposes the result, and should do so before
    /// starting another session on the same folder.
    /// </summary>
    private GameFixture StartSession()
    {
        var game = new GameFixture(folder, boot: false);
        GameManager.Instance.InitializeGame();
        return game;
    }

    /// <summary>A genuine save of 120 coins and one unlocked player, as the game wrote it.</summary>
    private string GenuineSave()
    {
        // The members are set directly, so SaveProgress is needed to write them out with a
        // matching digest. The session ends before the file is read, leaving the caller free to
        // start its own.
        using (StartSession())
        {
            SaveData.Instance!.Coins = 120;
            SaveData.Instance.PlayersData.Add(new PlayerData(true));
            Orx_SaveSystem.SaveProgress();
        }

        return File.ReadAllText(SavePath);
    }

    /// <summary>The genuine save with members changed; a member set to a string value moves to the end.</summary>
    private string Edited(params (string Member, JsonNode? Value)[] edits)
    {
        var json = JsonNode.Parse(GenuineSave())!.AsObject();
        foreach (var (member, value) in edits)
        {
            // Assigning to an existing key would keep its place, so the member is removed first
            // and added again at the end. With SFXVolume set to "x", a reader going in file order
            // meets the changed Coins and RemoveAds before the value that fails. The digest member
            // is not recomputed.
            json.Remove(member);
            json[member] = value;
        }

        return json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// The cases built with Replace rely on the exact spacing and values of the genuine text, such
    /// as "Coins": 120 followed by a comma. If the written format changes, Replace finds nothing
    /// and returns a genuine save, and the test then fails on 120 coins where it expects 0.
    /// </summary>
    private byte[] Content(string kind) => kind switch
    {
        "wrong kind last, after tampering" => Encoding.UTF8.GetBytes(Edited(("Coins", 999999), ("RemoveAds", true), ("SFXVolume", "x"))),
        "wrong kind in the middle" => Encoding.UTF8.GetBytes(GenuineSave().Replace("\"Level\": 1,", "\"Level\": \"24\",", StringComparison.Ordinal)),
        "players not a list" => Encoding.UTF8.GetBytes(Edited(("PlayersData", 5))),
        "coins beyond 32 bits" => Encoding.UTF8.GetBytes(GenuineSave().Replace("\"Coins\": 120,", "\"Coins\": 1e40,", StringComparison.Ordinal)),
        "a bare array" => "[1, 2, 3]"u8.ToArray(),
        "a string" => "\"SavedGame\""u8.ToArray(),
        "not JSON" => "{ \"Coins\": 12, oops"u8.ToArray(),
        "deeply nested" => Encoding.ASCII.GetBytes(new string('[', 5000)),
        "not UTF-8" => [0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D],
        "2 MB of spaces" => Encoding.UTF8.GetBytes(GenuineSave().TrimEnd('}') + new string(' ', 2 * 1024 * 1024) + "}"),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("wrong kind last, after tampering")]
    [InlineData("wrong kind in the middle")]
    [InlineData("players not a list")]
    [InlineData("coins beyond 32 bits")]
    [InlineData("a bare array")]
    [InlineData("a string")]
    [InlineData("not JSON")]
    [InlineData("deeply nested")]
    [InlineData("not UTF-8")]
    [InlineData("2 MB of spaces")]
    public void Content_that_is_not_a_save_resets_progress_and_is_kept_aside(string kind)
    {
        // Content comes first because some kinds run a session that writes a genuine save to the
        // same path, which the bytes then overwrite. Other kinds run no session, so the folder may
        // still have to be created.
        var bytes = Content(kind);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(SavePath, bytes);

        using var game = StartSession();
        var live = SaveData.Instance!;
        // These are the defaults. In the tampered case 999999 coins and RemoveAds stand before the
        // bad value, so keeping a half-read record would fail here.
        Assert.Equal(0, live.Coins);
        Assert.False(live.RemoveAds);
        Assert.Equal(1, live.Level);
        Assert.Equal(1f, live.SFXVolume);
        Assert.True(game.Host.Log.Contains(ResetWarning));
        // The rejected file must survive byte for byte beside the save, under the added .bad
        // ending.
        Assert.Equal(bytes, File.ReadAllBytes(SavePath + ".bad"));

        // The next save signs the defaults, not anything read from the broken file.
        live.AddCoins(1);
        var saved = JsonNode.Parse(File.ReadAllText(SavePath))!;
        // AddCoins saves by itself, so the file already holds 0 + 1 = 1. Coins carried over from
        // the tampered file would show up as 1000000.
        Assert.Equal(1, (int)saved["Coins"]!);
        Assert.False((bool)saved["RemoveAds"]!);
        Assert.False(Orx_SaveSystem.SavingStopped);
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to an endless device")]
    [InlineData("a folder")]
    public void A_save_the_game_cannot_read_is_left_alone_and_the_session_stops_saving(string kind)
    {
        Directory.CreateDirectory(folder);
        // The first two kinds need mkfifo and /dev/zero, so they run on Unix-like systems. Opening
        // a pipe with no writer normally blocks and /dev/zero never ends, so a game that simply
        // read the path to its end would hang here.
        switch (kind)
        {
            case "a pipe":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", SavePath) { UseShellExecute = false })!)
                {
                    p.WaitForExit();
                }

                break;
            case "a link to an endless device":
                File.CreateSymbolicLink(SavePath, "/dev/zero");
                break;
            default:
                Directory.CreateDirectory(SavePath);
                break;
        }

        // Taken before the session starts, so that the comparison after the saves covers loading
        // as well.
        var before = Describe(SavePath);
        using var game = StartSession();
        Assert.True(Orx_SaveSystem.SavingStopped);
        Assert.Contains(game.Host.Log.Entries, e => e.Message.Contains("progress will not be saved", StringComparison.Ordinal) && e.Message.Contains(SavePath, StringComparison.Ordinal));
        // An unreadable save is a different outcome from a broken one: saving stops, but progress
        // is not reported as reset.
        Assert.False(game.Host.Log.Contains(ResetWarning));

        // Play goes on with the defaults and every save leaves the file as it was.
        SaveData.Instance!.AddCoins(30);
        Orx_SaveSystem.SaveProgress();
        Assert.Equal(30, SaveData.Instance.Coins);
        Assert.Equal(before, Describe(SavePath));
        // The save's own name must be the sole entry, which rules out both a .bad copy and a
        // leftover temporary file.
        Assert.Equal([Orx_SaveSystem.FileName], Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void The_player_sees_that_progress_will_not_be_saved_and_can_still_play()
    {
        // A folder standing where the file belongs makes the save unreadable without any Unix
        // tool. This test boots the whole game, unlike StartSession, because the notice is part of
        // the interface.
        Directory.CreateDirectory(SavePath);
        using var game = new GameFixture(folder);
        game.PlayThroughSplash();
        var pill = game.Find("Pill");
        Assert.NotNull(pill);
        Assert.True(pill.ActiveInHierarchy);
        Assert.Equal("Progress will not be saved", pill.Transform.Children[0].SceneObject.GetComponent<Engine.UI.Text>()!.Value);
        game.Host.Click(game.ButtonNamed("Play"));
        Assert.True(game.Host.RunUntil(() => GameManager.Instance.IsGameStarted, 8), "the level never started under the notice");
    }

    [Fact]
    public void A_readable_save_shows_no_notice()
    {
        using var game = new GameFixture(folder);
        game.PlayThroughSplash();
        // A missing pill and an inactive one both pass. The folder holds no save yet, so this also
        // covers a first start.
        Assert.False(game.Find("Pill")?.ActiveInHierarchy ?? false);
    }

    [Theory]
    [InlineData(1e39, 1f)]
    [InlineData(-3, 0f)]
    [InlineData(0.25, 0.25f)]
    public void Volumes_are_brought_into_their_range_when_read(double stored, float read)
    {
        // Edited runs before WriteAllText opens its file, and its session creates the folder that
        // the write needs.
        File.WriteAllText(SavePath + ".tmp-edit", Edited(("MusicVolume", stored), ("SFXVolume", stored)));
        File.Move(SavePath + ".tmp-edit", SavePath, overwrite: true);
        using var game = StartSession();
        // Volumes lie outside the digest, so the edited file is accepted, and 120 coins prove it
        // was loaded and not reset. 1e39 is beyond the float range and reads as 1, while -3 reads
        // as 0.
        Assert.Equal(120, SaveData.Instance!.Coins);
        Assert.Equal(read, SaveData.Instance.MusicVolume);
        Assert.Equal(read, SaveData.Instance.SFXVolume);
    }

    [Theory]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]
    [InlineData(7, 3, 10)]
    public void Coins_and_gems_hold_at_the_32_bit_limits(int start, int change, int expected)
    {
        using var game = StartSession();
        var save = SaveData.Instance!;
        save.Coins = start;
        save.Gems = start;
        // A negative change goes through the Remove methods with its sign turned, so both
        // directions are covered. Starting at int.MaxValue - 5, adding 10 would wrap round to a
        // negative number in plain int arithmetic; the expected result stays at int.MaxValue.
        if (change >= 0)
        {
            save.AddCoins(change);
            save.AddGems(change);
        }
        else
        {
            save.RemoveCoins(-change);
            save.RemoveGems(-change);
        }

        Assert.Equal(expected, save.Coins);
        Assert.Equal(expected, save.Gems);
    }

    [Fact]
    public void Temporary_files_of_interrupted_saves_are_removed_at_start_and_a_running_writers_are_kept()
    {
        GenuineSave();
        // The process id in the temporary file's name tells whether its writer still runs. This
        // picks the first id from 20000 to 29999 with no live process, and First throws if there
        // is none.
        var dead = Enumerable.Range(20000, 10000).First(pid => !IsRunning(pid));
        var stale = Path.Combine(folder, "." + Orx_SaveSystem.FileName + "." + dead + ".0123abcd.tmp");
        // Process 1 is running on any Unix-like system, so this file stands for a save still being
        // written.
        var running = Path.Combine(folder, "." + Orx_SaveSystem.FileName + ".1.89abcdef.tmp");
        File.WriteAllText(stale, "{");
        File.WriteAllText(running, "{");

        using var game = StartSession();
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(running));
        Assert.Equal(120, SaveData.Instance!.Coins);
    }

    [Theory]
    [InlineData(9999)]
    [InlineData(-5)]
    public void A_saved_level_number_outside_the_levels_wraps_into_the_cycle_and_is_logged(int saved)
    {
        using var d = LevelDriver.Open(saved, tutorial: false);
        var count = d.Scenario.levels.Count;
        // The C# remainder keeps the sign of the dividend, so count is added before the second
        // remainder. With 20 levels, -5 gives -5, then 15, and 9999 gives 19.
        var expected = ((saved % count) + count) % count;
        Assert.Equal(expected, SaveData.Instance!.LevelNumber);
        Assert.Same(d.Scenario.levels[expected], d.Scenario.currentLevel);
        Assert.Single(d.Scenario.levels, l => l.ActiveSelf);
        Assert.True(d.Scenario.TotalAlliensCount > 0);
        Assert.Contains(d.Host.Log.Entries, e => e.Message.Contains("Saved level number " + saved, StringComparison.Ordinal));
        d.WaitForGo();
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            // GetProcessById throws ArgumentException when no process has the id, which here
            // simply means not running.
            return false;
        }
    }

    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        // Reads metadata and never opens the file, so it cannot block on a pipe. A folder has no
        // file length, so its entry count is used, which would also reveal a save written inside
        // it.
        return info.Attributes + "|" + info.LinkTarget + "|" + (info.Attributes.HasFlag(FileAttributes.Directory) ? Directory.GetFileSystemEntries(path).Length : info.Length);
    }
}
