namespace Ludo.Tests;

/// <summary>A temporary folder of a test's own, removed with everything in it when the test ends.</summary>
public abstract class TempFolder : IDisposable
{
    protected TempFolder(string prefix) => Folder = Directory.CreateTempSubdirectory(prefix).FullName;

    protected string Folder { get; }

    public virtual void Dispose()
    {
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
