namespace Morrowgate.Tests.Session;

/// <summary>A throw-away content folder holding the smallest valid set of files, to be spoiled one file at a time.</summary>
public sealed class ContentFolder : IDisposable
{
    public static readonly IReadOnlyDictionary<string, string> Minimal = new Dictionary<string, string>
    {
        ["game.json"] = "{}",
        ["heroes.json"] = "[{}]",
        // The default dungeon names kinds 0 to 5.
        ["enemies.json"] = "[{}, {}, {}, {}, {}, {}]",
        ["boons.json"] = "[]",
        ["boss.json"] = "{}",
    };

    public ContentFolder(string? file = null, string? text = null)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "morrowgate-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        foreach (var (name, body) in Minimal) Write(name, body);
        if (file != null)
        {
            if (text == null) File.Delete(System.IO.Path.Combine(Path, file));
            else Write(file, text);
        }
    }

    public string Path { get; }

    public void Write(string file, string text) => File.WriteAllText(System.IO.Path.Combine(Path, file), text);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
