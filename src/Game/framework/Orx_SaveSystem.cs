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

    /// <summary>Writes the live record with a fresh digest; the file is replaced atomically.</summary>
    public static void SaveProgress()
    {
        var live = SaveData.Instance ?? throw new InvalidOperationException("The save record has not been created yet.");
        live.hashOfSaveData = HashGenerator(SaveObjectJSON());
        var text = JsonRecord.ToJson(live, pretty: true);
        try
        {
            AtomicFile.WriteAllText(GetSavePath(), text);
        }
        catch (IOException e)
        {
            GameRuntime.Current?.Log.Error("Game progress could not be saved: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            GameRuntime.Current?.Log.Error("Game progress could not be saved: " + e.Message);
        }
    }

    /// <summary>Reads the save file over the live record and checks its digest.</summary>
    public static void LoadProgress()
    {
        var path = GetSavePath();
        if (!File.Exists(path))
        {
            SaveProgress();
            SharedUtils.ShowMessage_Orx("Game save file successfully created at: " + path);
            return;
        }

        var readable = true;
        string text;
        try
        {
            text = File.ReadAllText(path);
            JsonRecord.FromJsonOverwrite(text, SaveData.Instance!);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            // Unreadable: handled like a tampered file, but the bytes are kept beside it for inspection.
            readable = false;
            TryKeepBadCopy(path);
        }

        if (!readable || HashGenerator(SaveObjectJSON()) != SaveData.Instance!.hashOfSaveData)
        {
            SaveData.Instance = new SaveData();
            DeleteProgress();
            SaveProgress();
            GameRuntime.Current?.Log.Warning("Save file modification detected, Resetting your progress !");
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
        var path = GetSavePath();
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    internal static string GetSavePath()
    {
        var folder = GameRuntime.Current?.Application.PersistentDataPath
            ?? throw new InvalidOperationException("No runtime: the persistent data folder is unknown.");
        return Path.Combine(folder, FileName);
    }

    private static void TryKeepBadCopy(string path)
    {
        try
        {
            File.Copy(path, path + ".bad", overwrite: true);
        }
        catch (IOException e)
        {
            GameRuntime.Current?.Log.Error("The unreadable save file could not be kept: " + e.Message);
        }
    }
}
