namespace Morrowgate.Platform.Net;

/// <summary>Who may invoke a remote call; checked by the server on receipt.</summary>
public enum RpcPermission : byte
{
    ServerOnly = 0,
    OwnerOnly = 1,
    Anyone = 2,
}
