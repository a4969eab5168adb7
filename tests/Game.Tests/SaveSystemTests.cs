/*
 * Covers the normal life of the save file: its defaults, member order and digest, what happens
 * when it is edited between sessions, and how currency changes reach it. Most tests run one
 * session to write the file, change it on disk once that session is disposed, and start a second
 * on the same folder to see whether progress is kept or reset. The save is read during
 * StartSession, so edits have to come before it. A reset shows as 0 coins, which is why the first
 * session stores a different amount.
 */
using System.Text.Json.Nodes;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

public class SaveSystemTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vh-save-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Builds the fixture without booting a scene, then initialises the game, which loads the save
    /// or writes the defaults.
    /// </summary>
    private GameFixture StartSession()
    {
        var game = new GameFixture(folder, boot: false);
        GameManager.Instance.InitializeGame();
        return game;
    }

    private string SavePath => Path.Combine(folder, "SavedGame.json");

    /// <summary>
    /// Rewrites the file but leaves hashOfSaveData as it was, so changing a covered member makes
    /// the digest stale. The file must already exist, so a session has to have run.
    /// </summary>
    private void EditFile(Action<JsonObject> edit)
    {
        var json = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        edit(json);
        File.WriteAllText(SavePath, json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    [Fact]
    public void First_start_writes_defaults_with_a_digest_that_the_next_start_accepts()
    {
        using (var game = StartSession())
        {
            Assert.True(File.Exists(SavePath));
            var json = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
            // Compares names and order together, so adding, renaming or moving a saved member
            // fails here.
            Assert.Equal(
                ["MusicVolume", "SFXVolume", "RemoveAds", "UnlockLevels", "UnlockPlayers", "isTutorial", "Level", "SubLevel", "Coins", "Gems", "RateCounter", "LevelNumber", "PlayersData", "VornAdsCounter", "VornAdsConditionalCounter", "hashOfSaveData"],
                json.Select(p => p.Key));
            Assert.Equal(1, (int)json["Level"]!);
            Assert.True((bool)json["isTutorial"]!);
            Assert.Empty(json["PlayersData"]!.AsArray());
            Assert.Matches("^[0-9a-f]{64}$", (string)json["hashOfSaveData"]!);
            SaveData.Instance!.AddCoins(40);
        }

        using (StartSession())
        {
            // AddCoins wrote the file itself. The 40 coins survive only if the digest is accepted,
            // since a reset would leave 0.
            Assert.Equal(40, SaveData.Instance!.Coins);
        }
    }

    [Theory]
    [InlineData("Coins", true)]
    [InlineData("LevelNumber", true)]
    [InlineData("RemoveAds", true)]
    [InlineData("MusicVolume", false)]
    [InlineData("SFXVolume", false)]
    [InlineData("RateCounter", false)]
    public void Editing_a_covered_field_resets_progress_and_editing_a_volume_does_not(string member, bool resets)
    {
        using (StartSession())
        {
            SaveData.Instance!.Coins = 25;
            Orx_SaveSystem.SaveProgress();
        }

        // Each new value differs from the stored one, or the digest would still match: RemoveAds
        // goes from false to true, and Coins from 25 to 9.
        EditFile(j => j[member] = member switch
        {
            "RemoveAds" => true,
            "MusicVolume" or "SFXVolume" => 0.3,
            _ => 9,
        });

        using var game = StartSession();
        // A rejected edit gives the default 0, not the edited value, so Coins set to 9 must not
        // read as 9. An accepted edit keeps the 25 from the first session.
        Assert.Equal(resets ? 0 : 25, SaveData.Instance!.Coins);
        Assert.Equal(resets, game.Host.Log.Contains("Save file modification detected, Resetting your progress !"));
        if (!resets && member == "MusicVolume")
        {
            Assert.Equal(0.3f, SaveData.Instance.MusicVolume, 3);
        }
    }

    [Fact]
    public void A_file_without_its_digest_is_reset()
    {
        using (StartSession())
        {
            SaveData.Instance!.AddCoins(5);
        }

        EditFile(j => j.Remove("hashOfSaveData"));
        using (StartSession())
        {
            // A missing digest counts as a failed check, not as a save without protection: the 5
            // coins are lost.
            Assert.Equal(0, SaveData.Instance!.Coins);
        }
    }

    [Fact]
    public void A_file_that_is_not_json_is_kept_aside_and_progress_reset()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(SavePath, "{ \"Coins\": 12, oops");
        using var game = StartSession();
        Assert.Equal(0, SaveData.Instance!.Coins);
        Assert.Equal("{ \"Coins\": 12, oops", File.ReadAllText(SavePath + ".bad"));
        Assert.True(game.Host.Log.Contains("Save file modification detected"));
        // The rewritten file is valid and accepted by the next start.
        SaveData.Instance = null;
        GameManager.Instance.InitializeGame();
        // The live record was cleared, so the second InitializeGame had to load from disk. One
        // entry in total means that the first load warned and the second did not.
        Assert.Single(game.Host.Log.Entries, e => e.Message.Contains("modification detected"));
    }

    [Fact]
    public void Saves_are_stable_and_leave_no_temporary_files()
    {
        using var game = StartSession();
        Orx_SaveSystem.SaveProgress();
        var first = File.ReadAllBytes(SavePath);
        Orx_SaveSystem.SaveProgress();
        // Saving an unchanged record must give identical bytes, so nothing that varies between
        // saves, such as a time, may enter the file.
        Assert.Equal(first, File.ReadAllBytes(SavePath));
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.False(first.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }), "no byte-order mark");
    }

    [Fact]
    public void Currency_operations_act_on_the_live_record_and_have_no_floor()
    {
        using var game = StartSession();
        var other = new SaveData();
        other.AddCoins(10);
        // AddCoins was called on a separate record, yet the live one gains the 10 coins and the
        // separate one stays at 0.
        Assert.Equal(10, SaveData.Instance!.Coins);
        Assert.Equal(0, other.Coins);
        SaveData.Instance.RemoveCoins(25);
        SaveData.Instance.AddGems(3);
        SaveData.Instance.RemoveGems(1);
        Assert.Equal(-15, SaveData.Instance.Coins);
        // No SaveProgress call comes before this read, so the currency methods must have saved by
        // themselves. The file holds 10 - 25 = -15 coins and 3 - 1 = 2 gems.
        var json = JsonNode.Parse(File.ReadAllText(SavePath))!;
        Assert.Equal(-15, (int)json["Coins"]!);
        Assert.Equal(2, (int)json["Gems"]!);
    }

    [Fact]
    public void Digest_is_lower_case_sha256_of_the_text()
    {
        // This is the well-known SHA-256 test value for "abc". Comparing text also pins the
        // lower-case hex form.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Orx_SaveSystem.HashGenerator("abc"));
    }
}
