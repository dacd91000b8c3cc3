/*
 * Compares the digest of the shipped content folder with that of a private copy. xUnit builds a
 * new instance for each case, so the constructor gives every case a fresh copy in the temp folder
 * and Dispose removes it. Spoiling is done in the copy alone, which keeps the shipped folder as
 * the fixed reference.
 */
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Session;

/// <summary>The content's fingerprint: the same files agree on every machine, any change to what is played does not.</summary>
public sealed class ContentDigestTests : IDisposable
{
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "morrowgate-digest-" + Guid.NewGuid().ToString("N"));

    public ContentDigestTests()
    {
        var shipped = ContentLoader.FindContentDirectory()!;
        Directory.CreateDirectory(m_Folder);
        foreach (var file in Directory.EnumerateFiles(shipped)) File.Copy(file, Path.Combine(m_Folder, Path.GetFileName(file)));
    }

    public void Dispose() => Directory.Delete(m_Folder, true);

    static byte[] Shipped => ContentDigest.Of(ContentLoader.FindContentDirectory()!);

    [Fact]
    public void A_copy_of_the_content_agrees_even_with_windows_line_ends()
    {
        Assert.Equal(Shipped, ContentDigest.Of(m_Folder));
        var path = Path.Combine(m_Folder, ContentLoader.GameFile);
        // Folding to \n first keeps a file that already has \r\n from ending up with \r\r\n.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\r\n", "\n").Replace("\n", "\r\n"));
        Assert.Equal(Shipped, ContentDigest.Of(m_Folder));
    }

    [Theory]
    [InlineData(ContentLoader.HeroesFile)]
    [InlineData(ContentLoader.EnemiesFile)]
    [InlineData(ContentLoader.BossFile)]
    [InlineData(ContentLoader.GameFile)]
    public void One_changed_number_in_any_file_is_other_content(string file)
    {
        var path = Path.Combine(m_Folder, file);
        var text = File.ReadAllText(path);
        int digit = text.IndexOfAny("123456789".ToCharArray());
        // Moves the first digit from 1 to 9 by one, 3 to 4 or 9 to 8, so the text keeps its
        // length. The file must hold such a digit.
        File.WriteAllText(path, text[..digit] + (text[digit] == '9' ? '8' : (char)(text[digit] + 1)) + text[(digit + 1)..]);
        Assert.NotEqual(Shipped, ContentDigest.Of(m_Folder));
    }

    [Fact]
    public void A_missing_file_is_other_content()
    {
        File.Delete(Path.Combine(m_Folder, ContentLoader.BoonsFile));
        Assert.NotEqual(Shipped, ContentDigest.Of(m_Folder));
    }
}
