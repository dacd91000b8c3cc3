using System.Net;

namespace Morrowgate.Platform.Net;

/// <summary>One host's answer to a discovery request: who sent it, its bytes, and when it was first and last heard (real seconds).</summary>
public sealed record LanAnswer(IPEndPoint From, byte[] Bytes, double FirstHeard, double LastHeard);
