using System.Buffers.Binary;
using System.Net;
using System.Text;
using Morrowgate.Director;

namespace Morrowgate.Session;

/// <summary>
/// A game on the local network as its host describes it in answer to a discovery request: who hosts, how many
/// heroes of four, the room and phase, and whether a newcomer would be let in. Both messages are ours, carried by
/// the transport's unconnected messages; a request is padded to a fixed length that every answer fits in, so a
/// host never sends more than it was sent.
/// </summary>
public sealed record LanGameInfo
{
    public const int RequestLength = 128;
    public const byte Version = 1;
    const int MaxNameBytes = 64;

    static ReadOnlySpan<byte> RequestMagic => "MGLQ"u8;
    static ReadOnlySpan<byte> AnswerMagic => "MGLA"u8;

    const byte JoinableFlag = 1, DedicatedFlag = 2, WaitingFlag = 4;
    public const int DigestPrefixBytes = 8;

    /// <summary>Where to join: the address the answer came from and the host's game port.</summary>
    public IPEndPoint? Address { get; init; }

    /// <summary>Tells apart two answers of one host heard by two routes (broadcast and this machine's loopback).</summary>
    public ulong Instance { get; init; }
    public ushort Port { get; init; }
    public string HostName { get; init; } = "";
    public int Heroes { get; init; }
    public int MaxHeroes { get; init; }

    /// <summary>Seats held for players whose link dropped (they count against the four).</summary>
    public int Away { get; init; }
    public int Wave { get; init; }
    public int Rooms { get; init; }
    public GamePhase Phase { get; init; }
    public bool Joinable { get; init; }
    public bool Dedicated { get; init; }
    public bool WaitingRoom { get; init; }
    public byte[] DigestPrefix { get; init; } = Array.Empty<byte>();

    /// <summary>The request every browser sends: the mark, the version and zeros up to its fixed length.</summary>
    public static byte[] Request()
    {
        var bytes = new byte[RequestLength];
        RequestMagic.CopyTo(bytes);
        bytes[4] = Version;
        return bytes;
    }

    public static bool IsRequest(ReadOnlySpan<byte> bytes) =>
        bytes.Length == RequestLength && bytes[..4].SequenceEqual(RequestMagic) && bytes[4] == Version;

    public static bool IsAnswer(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 31 && bytes.Length <= RequestLength && bytes[..4].SequenceEqual(AnswerMagic) && bytes[4] == Version;

    public byte[] Encode()
    {
        var name = Encoding.UTF8.GetBytes(HostName ?? "");
        int nameLength = Math.Min(name.Length, MaxNameBytes);
        // Never cut a character in two.
        while (nameLength > 0 && nameLength < name.Length && (name[nameLength] & 0xC0) == 0x80) nameLength--;
        var bytes = new byte[31 + nameLength];
        AnswerMagic.CopyTo(bytes);
        bytes[4] = Version;
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(5), Instance);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(13), Port);
        bytes[15] = (byte)Math.Clamp(Heroes, 0, 255);
        bytes[16] = (byte)Math.Clamp(MaxHeroes, 0, 255);
        bytes[17] = (byte)Math.Clamp(Away, 0, 255);
        bytes[18] = (byte)Math.Clamp(Wave, 0, 255);
        bytes[19] = (byte)Math.Clamp(Rooms, 0, 255);
        bytes[20] = (byte)Phase;
        bytes[21] = (byte)((Joinable ? JoinableFlag : 0) | (Dedicated ? DedicatedFlag : 0) | (WaitingRoom ? WaitingFlag : 0));
        DigestPrefix.AsSpan(0, Math.Min(DigestPrefixBytes, DigestPrefix.Length)).CopyTo(bytes.AsSpan(22));
        bytes[30] = (byte)nameLength;
        name.AsSpan(0, nameLength).CopyTo(bytes.AsSpan(31));
        return bytes;
    }

    /// <summary>An answer read back, with the address it came from; none for anything that is not one.</summary>
    public static LanGameInfo? Decode(ReadOnlySpan<byte> bytes, IPAddress from)
    {
        if (!IsAnswer(bytes)) return null;
        int nameLength = bytes[30];
        if (31 + nameLength != bytes.Length || nameLength > MaxNameBytes) return null;
        var phase = bytes[20];
        if (phase > (byte)GamePhase.Victory) return null;
        ushort port = BinaryPrimitives.ReadUInt16LittleEndian(bytes[13..]);
        if (port == 0) return null;
        string name;
        try
        {
            name = new UTF8Encoding(false, true).GetString(bytes.Slice(31, nameLength));
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        return new LanGameInfo
        {
            Address = new IPEndPoint(from, port),
            Instance = BinaryPrimitives.ReadUInt64LittleEndian(bytes[5..]),
            Port = port,
            Heroes = bytes[15],
            MaxHeroes = bytes[16],
            Away = bytes[17],
            Wave = bytes[18],
            Rooms = bytes[19],
            Phase = (GamePhase)phase,
            Joinable = (bytes[21] & JoinableFlag) != 0,
            Dedicated = (bytes[21] & DedicatedFlag) != 0,
            WaitingRoom = (bytes[21] & WaitingFlag) != 0,
            DigestPrefix = bytes.Slice(22, DigestPrefixBytes).ToArray(),
            // The host cleaned its name; a forged answer's markup must not restyle the list.
            HostName = PlayerNameRules.Clean(name),
        };
    }

    /// <summary>Whether the host plays the same content as a device with that digest.</summary>
    public bool SameContentAs(byte[]? digest) =>
        digest is { Length: >= DigestPrefixBytes } && DigestPrefix.AsSpan().SequenceEqual(digest.AsSpan(0, DigestPrefixBytes));
}
