using System.Runtime.InteropServices;

namespace Vornhaus.Backend.Service;

/// <summary>Writes creative files so that a reader never sees half of one, and a crash never keeps half of one.</summary>
internal static partial class CreativeFiles
{
    public const string PartMarker = ".part-";

    /// <summary>PostgreSQL keeps creative files in the database (a fleet shares it); SQLite in its folder.</summary>
    public static bool InDatabase(Storage.IBackendStore store) => store.Kind == DatabaseKind.Postgres;

    /// <summary>Stores a creative under its link: in the database or in the creative folder, as the store keeps them.</summary>
    public static async Task StoreAsync(Storage.IBackendStore store, string creativeFolder, string link, Stream source, CancellationToken ct)
    {
        if (InDatabase(store))
        {
            await store.PutCreativeFileAsync(link, source, ct).ConfigureAwait(false);
            return;
        }
        await WriteAsync(source, Protocol.ContentRules.ResolveCreativePath(creativeFolder, link), ct).ConfigureAwait(false);
    }

    /// <summary>Removes a creative's file from wherever the store keeps it.</summary>
    public static async Task DeleteAsync(Storage.IBackendStore store, string creativeFolder, string link, CancellationToken ct)
    {
        if (InDatabase(store))
        {
            await store.RemoveCreativeFileAsync(link, ct).ConfigureAwait(false);
        }
        var path = Protocol.ContentRules.ResolveCreativePath(creativeFolder, link);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public static async Task WriteAsync(Stream source, string destination, CancellationToken ct)
    {
        var folder = Path.GetDirectoryName(destination)!;
        Directory.CreateDirectory(folder);
        var temporary = destination + PartMarker + Guid.NewGuid().ToString("N");
        try
        {
            await using (var target = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                await source.CopyToAsync(target, ct).ConfigureAwait(false);
                // On disk before the rename, so that a power cut cannot leave the new name on empty blocks.
                target.Flush(flushToDisk: true);
            }
            File.Move(temporary, destination, overwrite: true);
            FlushFolder(folder);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>
    /// Deletes the temporary files of uploads that were killed part-way; returns how many. A writer holds
    /// its file exclusively (a lock the system drops when the process dies), so a file that can be locked
    /// here has nobody writing it.
    /// </summary>
    public static int RemoveStaleParts(string creativeFolder)
    {
        if (!Directory.Exists(creativeFolder))
        {
            return 0;
        }
        var removed = 0;
        // Project folders sit directly below the root; links are not followed.
        var options = new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (var folder in Directory.EnumerateDirectories(creativeFolder, "*", options).Prepend(creativeFolder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + PartMarker + "*", options))
            {
                try
                {
                    using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                    {
                        File.Delete(file);
                    }
                    removed++;
                }
                catch (IOException)
                {
                    // Gone already, or still being written.
                }
                catch (UnauthorizedAccessException)
                {
                }
            }
        }
        return removed;
    }

    /// <summary>Makes a rename in <paramref name="folder"/> durable.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var fd = Open(folder, 0);
        if (fd < 0)
        {
            return;
        }
        try
        {
            _ = Fsync(fd);
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
