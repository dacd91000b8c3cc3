namespace Morrowgate.Tests.Platform;

/// <summary>A fresh folder under the system's temp directory, deleted afterwards; never the real config folder.</summary>
public sealed class TempConfigFolder : IDisposable
{
    public TempConfigFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "morrowgate-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string[] Entries() =>
        Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
