/*
 * Gives a test a uniquely named temp folder, created by the constructor and deleted on Dispose,
 * where I/O and access errors are swallowed.
 */
namespace Vornhaus.Game.Tests.CrossPromo;

/// <summary>A fresh folder for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// System.IO.Path is written in full because the property's own name hides it here.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vh-ads-" + Guid.NewGuid().ToString("N")[..10]);

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
