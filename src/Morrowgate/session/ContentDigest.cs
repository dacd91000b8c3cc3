using System.Security.Cryptography;
using System.Text;
using Morrowgate.Platform;

namespace Morrowgate.Session;

/// <summary>
/// A fingerprint of the content a device plays: SHA-256 over each content file the loader reads, by name and
/// bytes, in a fixed order. Two devices with the same files agree; a changed number anywhere, a room more or an
/// enemy less, and they do not — so a host can refuse a client whose dungeon is not its own.
/// </summary>
public static class ContentDigest
{
    public const int Bytes = 32;

    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly string[] s_Files =
    {
        ContentLoader.GameFile, ContentLoader.HeroesFile, ContentLoader.EnemiesFile, ContentLoader.BoonsFile,
        ContentLoader.DungeonFile, ContentLoader.BossFile,
    };

    /// <summary>The digest of the content folder's files; a missing file counts as empty.</summary>
    public static byte[] Of(string directory)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var name in s_Files)
        {
            var path = Path.Combine(directory, name);
            byte[] bytes;
            try
            {
                bytes = File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>();
            }
            catch (IOException)
            {
                bytes = Array.Empty<byte>();
            }
            // A checkout on Windows may end its lines with CR LF; the same files must agree everywhere.
            bytes = WithoutCarriageReturns(bytes);
            sha.AppendData(Encoding.UTF8.GetBytes(name));
            sha.AppendData(BitConverter.GetBytes(bytes.Length));
            sha.AppendData(bytes);
        }
        return sha.GetHashAndReset();
    }

    static byte[] WithoutCarriageReturns(byte[] bytes)
    {
        if (Array.IndexOf(bytes, (byte)'\r') < 0) return bytes;
        var kept = new List<byte>(bytes.Length);
        foreach (var b in bytes)
            if (b != (byte)'\r') kept.Add(b);
        return kept.ToArray();
    }

    /// <summary>The digest's first bytes as hex, short enough for a log line.</summary>
    public static string Short(byte[]? digest) => digest is { Length: > 0 } ? Convert.ToHexString(digest, 0, Math.Min(6, digest.Length)).ToLowerInvariant() : "none";
}
