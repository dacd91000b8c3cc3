/*
 * Ties a message id to its handler and the call's permission, destination and reliability, all
 * read-only once constructed.
 */
namespace Morrowgate.Platform.Net;

/// <summary>One registered remote call of a networked component.</summary>
internal readonly struct RpcEntry(uint messageId, RpcPermission permission, RpcDestination destination, bool reliable, RpcHandler handler)
{
    public readonly uint MessageId = messageId;
    public readonly RpcPermission Permission = permission;
    public readonly RpcDestination Destination = destination;
    public readonly bool Reliable = reliable;
    /// <summary>
    /// Null in a default entry, which skips the constructor.
    /// </summary>
    public readonly RpcHandler Handler = handler;
}
