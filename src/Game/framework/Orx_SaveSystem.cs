using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Json;
using Vornhaus.Engine.Storage;
using Vornhaus.Shared;

namespace Vornhaus.Orxframe;

/// <summary>
/// Writes the live save record as "SavedGame.json" in the persistent data folder and reads it back,
/// resetting the progress when the stored digest does not match the content.
/// </summary>
public static class Orx_SaveSystem
{
    public const string FileName = "SavedGame.json";

    /// <summary>A save is under a kilobyte; anything near this is not one.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The sentence the player sees while the session cannot save.</summary>
    public const string NotSavedNotice = "Progress will not be saved";

    private static readonly ProcessSlot<string> stopReason = new();
    private static readonly ProcessSlot<WriteStatus> writes = new();

    /// <summary>
    /// True once a save file was found that the game cannot read (permissions, an I/O error, not a regular
    /// file): it is left as it is, and nothing is written over it for the rest of the session.
    /// </summary>
    public static bool SavingStopped => stopReason.Value is not null;

    /// <summary>Why saving stopped; none while it goes on.</summary>
    public static string? SavingStoppedReason => stopReason.Value;

    /// <summary>Why the last write of the save failed; none once a write succeeds. The pill shows meanwhile.</summary>
    public static string? LastWriteFailure => writes.Value?.LastFailure;

    /// <summary>True while the progress is not on disk: saving stopped, or the last write failed.</summary>
    public static bool ProgressAtRisk => SavingStopped || LastWriteFailure is not null;

    /// <summary>How many writes of the save succeeded in this process: a later count means what was live then is on disk.</summary>
    public static long SuccessfulWrites => writes.Value?.Count ?? 0;

    /// <summary>
    /// Writes the live record with a fresh digest; the file is replaced atomically. True when the record is
    /// on disk now; false when saving stopped or the write failed (the failure is logged and the pill shows).
    /// </summary>
    public static bool SaveProgress()
    {
        var live = SaveData.Instance ?? throw new InvalidOperationException("The save record has not been created yet.");
        live.hashOfSaveData = HashGenerator(SaveObjectJSON());
        if (SavingStopped)
        {
            return false;
        }

        var text = JsonRecord.ToJson(live, pretty: true);
        var status = writes.GetOrCreate(() => new WriteStatus());
        var game = Game;
        try
        {
            AtomicFile.WriteAllText(Path.Combine(game.Application.PersistentDataPath, FileName), text);
            status.Count++;
            status.LastFailure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            status.LastFailure = e.Message;
            game.Log.Error("Game progress could not be saved: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Reads the save file into a fresh record and makes it the live one only when its digest verifies.
    /// Anything that is not a save (not JSON, members of the wrong kind, too large) resets like a digest
    /// mismatch and is kept aside as "SavedGame.json.bad"; a file that cannot be read at all stops saving.
    /// </summary>
    public static void LoadProgress()
    {
        var path = GetSavePath();
        if (SavingStopped)
        {
            // The unreadable file stays as it is until the next session.
            return;
        }

        var stale = AtomicFile.RemoveStaleTemporaries(path);
        if (stale > 0)
        {
            Game.Log.Info("Removed " + stale + " unfinished save file(s) left by an interrupted save.");
        }

        switch (LocalFile.TryRead(path, MaxFileBytes, out var bytes, out var error))
        {
            case LocalReadStatus.Missing:
                SaveProgress();
                SharedUtils.ShowMessage_Orx("Game save file successfully created at: " + path);
                return;
            case LocalReadStatus.NotRegular or LocalReadStatus.Denied or LocalReadStatus.Failed:
                StopSaving(path, error);
                return;
            case LocalReadStatus.TooLarge:
                Reset(path, keepAside: true);
                break;
            default:
                var fresh = TryParse(bytes);
                if (fresh is null)
                {
                    Reset(path, keepAside: true);
                }
                else if (HashGenerator(CoveredJson(fresh)) != fresh.hashOfSaveData)
                {
                    Reset(path, keepAside: false);
                }
                else
                {
                    Normalise(fresh);
                    SaveData.Instance = fresh;
                }

                break;
        }

        SharedUtils.ShowMessage_Orx("Game save file successfully loaded from: " + path);
    }

    /// <summary>The pretty-printed JSON of the covered copy of the live record.</summary>
    public static string SaveObjectJSON() => JsonRecord.ToJson(SaveData.Instance!.SaveObjectCreator(), pretty: true);

    /// <summary>SHA-256 of the UTF-8 bytes, as 64 lower-case hex digits.</summary>
    public static string HashGenerator(string saveContent) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(saveContent)));

    public static void DeleteProgress()
    {
        if (SavingStopped)
        {
            return;
        }

        var path = GetSavePath();
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    internal static string GetSavePath()
    {
        return Path.Combine(Game.Application.PersistentDataPath, FileName);
    }

    /// <summary>
    /// The installed game, whose data folder holds the save and whose log hears of every failure: one
    /// runtime for both, so a failure the save meets is never dropped for want of a log.
    /// </summary>
    private static GameRuntime Game
    {
        get
        {
#pragma warning disable RS0030 // A process-wide facade with no runtime of its own: it works on the installed game.
            return InstalledGame.Runtime ?? throw new InvalidOperationException("No runtime: the persistent data folder is unknown.");
#pragma warning restore RS0030
        }
    }

    /// <summary>The covered content of any record, as the digest sees it.</summary>
    public static string CoveredJson(SaveData s) => JsonRecord.ToJson(
        new SaveData(s.RemoveAds, s.UnlockLevels, s.UnlockPlayers, s.isTutorial, s.Level, s.SubLevel, s.Coins, s.Gems, s.LevelNumber, s.PlayersData, s.VornAdsCounter, s.VornAdsConditionalCounter),
        pretty: true);

    /// <summary>A record read from the bytes, or none when they do not hold one.</summary>
    private static SaveData? TryParse(byte[] bytes)
    {
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            var fresh = new SaveData();
            JsonRecord.FromJsonOverwrite(text, fresh);
            return fresh;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Values a verified file may still hold that the game cannot use.</summary>
    private static void Normalise(SaveData s)
    {
        s.MusicVolume = Volume(s.MusicVolume);
        s.SFXVolume = Volume(s.SFXVolume);
        s.hashOfSaveData ??= string.Empty;
        s.PlayersData ??= [];
        for (var i = 0; i < s.PlayersData.Count; i++)
        {
            s.PlayersData[i] ??= new PlayerData(false);
        }
    }

    private sealed class WriteStatus
    {
        public long Count;
        public string? LastFailure;
    }

    private static float Volume(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    private static void Reset(string path, bool keepAside)
    {
        SaveData.Instance = new SaveData();
        if (keepAside)
        {
            KeepAside(path);
        }
        else
        {
            TryDelete(path);
        }

        SaveProgress();
        Game.Log.Warning("Save file modification detected, Resetting your progress !");
    }

    private static void StopSaving(string path, string reason)
    {
        stopReason.Value = string.IsNullOrEmpty(reason) ? "unreadable" : reason;
        Game.Log.Error("Game save file cannot be read (" + stopReason.Value + "); it is left as it is and progress will not be saved this session: " + path);
    }

    /// <summary>Moves what is not a save out of the way, so the player's bytes survive for inspection.</summary>
    private static void KeepAside(string path)
    {
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Game.Log.Error("The unreadable save file could not be kept: " + e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Game.Log.Error("The old save file could not be removed: " + e.Message);
        }
    }
}
