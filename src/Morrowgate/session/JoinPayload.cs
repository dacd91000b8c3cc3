using System.Security.Cryptography;

namespace Morrowgate.Session;

/// <summary>
/// What a client sends with its connection request. The first byte is the hero it asks for, as it always was,
/// so a host that reads only that byte still works; after it come a mark and a version, the digest of the
/// client's content, the token of the seat it comes back to (zeros for none) and its companion slot (0 for a
/// player, 1–3 for a bot the host started). A payload of another shape is read as an old client's: the hero
/// byte alone, no digest, no token.
/// </summary>
public readonly record struct JoinPayload(int Hero, byte[]? Digest, byte[]? Token, byte Companion)
{
    public const byte Mark = 0x4D;
    public const byte Version = 1;
    public const int DigestBytes = ContentDigest.Bytes;
    public const int TokenBytes = 16;
    public const int Length = 1 + 2 + DigestBytes + TokenBytes + 1;

    const int DigestAt = 3;
    const int TokenAt = DigestAt + DigestBytes;
    const int CompanionAt = TokenAt + TokenBytes;

    /// <summary>Builds the payload; a missing digest or token is sent as zeros.</summary>
    public static byte[] Build(int hero, byte[]? digest, byte[]? token, byte companion)
    {
        var bytes = new byte[Length];
        bytes[0] = (byte)hero;
        bytes[1] = Mark;
        bytes[2] = Version;
        if (digest is { Length: DigestBytes }) digest.CopyTo(bytes, DigestAt);
        if (token is { Length: TokenBytes }) token.CopyTo(bytes, TokenAt);
        bytes[CompanionAt] = companion;
        return bytes;
    }

    /// <summary>Reads a payload of any shape; the hero is clamped to the list (none or empty plays the first hero).</summary>
    public static JoinPayload Parse(byte[]? payload, int heroCount)
    {
        int hero = GameSession.HeroFromPayload(payload, heroCount);
        if (payload is not { Length: Length } || payload[1] != Mark || payload[2] != Version) return new JoinPayload(hero, null, null, 0);
        var digest = payload.AsSpan(DigestAt, DigestBytes).ToArray();
        var token = payload.AsSpan(TokenAt, TokenBytes).ToArray();
        byte companion = payload[CompanionAt];
        return new JoinPayload(hero, IsZero(digest) ? null : digest, IsZero(token) ? null : token, companion <= 3 ? companion : (byte)0);
    }

    /// <summary>A fresh seat token: random, never all zeros.</summary>
    public static byte[] NewToken()
    {
        var token = RandomNumberGenerator.GetBytes(TokenBytes);
        if (IsZero(token)) token[0] = 1;
        return token;
    }

    /// <summary>Tokens compared in a time that does not tell how much of a guess was right.</summary>
    public static bool SameToken(byte[]? a, byte[]? b) =>
        a is { Length: TokenBytes } && b is { Length: TokenBytes } && CryptographicOperations.FixedTimeEquals(a, b);

    /// <summary>A token as hex, for the command line that restarts a client; none for an empty or malformed text.</summary>
    public static byte[]? TokenFromHex(string? hex)
    {
        if (hex is not { Length: TokenBytes * 2 }) return null;
        try
        {
            var token = Convert.FromHexString(hex);
            return IsZero(token) ? null : token;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    static bool IsZero(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            if (b != 0) return false;
        return true;
    }
}
