namespace Morrowgate.Platform.Net;

/// <summary>Which peer moves a replicated transform.</summary>
public enum TransformAuthority : byte
{
    /// <summary>The server moves it (zombies, the boss) and sends it to every client.</summary>
    Server = 0,
    /// <summary>The owning client moves it (heroes) and sends it to the server, which passes it on.</summary>
    Owner = 1,
}
