using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;

namespace Morrowgate.Platform.Net;

/// <summary>
/// The host's first answer to a connection request: a refusal that carries a token, which the requester must
/// send back with its request. Only a peer that receives the host's datagrams at its address can hold it, so a
/// flood of requests (forged senders, or senders that never listen) is answered with one small datagram each
/// and costs the host nothing it keeps. The token is a keyed hash of the requester's address, port and a time
/// window under a key drawn when the host starts: the host remembers nothing between the two requests.
/// A client of ours answers at once (<see cref="NetworkManager"/>); what follows is the ordinary approval.
/// </summary>
internal sealed class ConnectChallenge
{
    public const int TokenBytes = 16;

    /// <summary>Seconds of one window; a token is good in its window and the next.</summary>
    public const double WindowSeconds = 10;

    // A refusal text never starts with a zero byte, so the challenge cannot be read as one.
    static ReadOnlySpan<byte> ChallengeMark => [0, (byte)'M', (byte)'G', (byte)'?'];
    static ReadOnlySpan<byte> AnswerMark => [(byte)'M', (byte)'G', (byte)'!', 0];

    /// <summary>What the token adds to a request's payload (the token, then a mark).</summary>
    public const int AnswerBytes = TokenBytes + 4;

    /// <summary>The refusal data that carries the challenge.</summary>
    public const int ChallengeBytes = 4 + TokenBytes;

    readonly byte[] m_Key = RandomNumberGenerator.GetBytes(32);

    /// <summary>The challenge for that requester now.</summary>
    public byte[] Challenge(IPEndPoint from, double now)
    {
        var challenge = new byte[ChallengeBytes];
        ChallengeMark.CopyTo(challenge);
        Token(from, Window(now), challenge.AsSpan(4, TokenBytes));
        return challenge;
    }

    /// <summary>
    /// True when the payload ends with a good answer from that requester; then the length of what comes
    /// before it (the session's own payload) is given.
    /// </summary>
    public bool TryVerify(IPEndPoint from, double now, ReadOnlySpan<byte> payload, out int ownLength)
    {
        ownLength = 0;
        if (payload.Length < AnswerBytes || !payload[^4..].SequenceEqual(AnswerMark)) return false;
        var given = payload.Slice(payload.Length - AnswerBytes, TokenBytes);
        Span<byte> expected = stackalloc byte[TokenBytes];
        long window = Window(now);
        for (long w = window; w >= window - 1; w--)
        {
            Token(from, w, expected);
            if (CryptographicOperations.FixedTimeEquals(given, expected))
            {
                ownLength = payload.Length - AnswerBytes;
                return true;
            }
        }
        return false;
    }

    /// <summary>Client: the token of a refusal that is a challenge, or false for a real refusal.</summary>
    public static bool TryRead(ReadOnlySpan<byte> refusal, out byte[] token)
    {
        token = Array.Empty<byte>();
        if (refusal.Length != ChallengeBytes || !refusal[..4].SequenceEqual(ChallengeMark)) return false;
        token = refusal.Slice(4, TokenBytes).ToArray();
        return true;
    }

    /// <summary>Client: the payload to ask again with.</summary>
    public static byte[] Answer(ReadOnlySpan<byte> payload, ReadOnlySpan<byte> token)
    {
        var answered = new byte[payload.Length + AnswerBytes];
        payload.CopyTo(answered);
        token.CopyTo(answered.AsSpan(payload.Length));
        AnswerMark.CopyTo(answered.AsSpan(payload.Length + TokenBytes));
        return answered;
    }

    static long Window(double now) => (long)Math.Floor(now / WindowSeconds);

    void Token(IPEndPoint from, long window, Span<byte> into)
    {
        Span<byte> input = stackalloc byte[16 + 2 + 8];
        from.Address.TryWriteBytes(input, out _);
        var rest = input[16..];
        BinaryPrimitives.WriteUInt16LittleEndian(rest, (ushort)from.Port);
        BinaryPrimitives.WriteInt64LittleEndian(rest[2..], window);
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(m_Key, input, hash);
        hash[..TokenBytes].CopyTo(into);
    }
}
