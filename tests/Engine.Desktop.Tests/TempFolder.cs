namespace Vornhaus.Engine.Desktop.Tests;

/// <summary>Removes a test's data folder when disposed, so test runs leave nothing in the temporary folder.</summary>
internal sealed class TempFolder(string path) : IDisposable
{
    public void Dispose()
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }
}
