using System.Numerics;

namespace Morrowgate.Platform.Net;

/// <summary>
/// The server's side of an owner-driven transform: what it believes of the owner's samples. Every move the
/// server itself causes goes through <see cref="OrderOwnerJump"/> or <see cref="OrderOwnerMove"/> as it asks
/// the owner for it, so the check allows for exactly those; a jump the owner reports without an order is
/// refused and counted, and so is anything faster than the object's own speed.
/// </summary>
public sealed partial class NetworkTransform
{
    readonly OwnerSampleGuard m_Guard = new();

    /// <summary>Server: the owner's top speed in metres per second of game time; 0 keeps the manager's limit.</summary>
    public float OwnerMaxSpeed { get; set; }

    /// <summary>Server: one of the owner's samples was refused (the game may send the owner back where it is believed).</summary>
    public event Action<NetworkTransform>? OwnerSampleRefused;

    /// <summary>Server: where the owner's object was last believed to be.</summary>
    public Vector3 BelievedPosition => m_Guard.Position;

    bool GuardsOwner => IsSpawned && IsServer && Authority == TransformAuthority.Owner;

    /// <summary>Server: the owner is being asked to jump there; one jump near it will be believed.</summary>
    public void OrderOwnerJump(Vector3 position)
    {
        if (GuardsOwner) m_Guard.OrderJump(position, NetworkManager!.ServerTimeAsDouble);
    }

    /// <summary>Server: the owner is being asked to move there over that many seconds of game time.</summary>
    public void OrderOwnerMove(Vector3 target, float gameSeconds)
    {
        if (GuardsOwner) m_Guard.OrderMove(target, GameTime.ToRealSeconds(gameSeconds), NetworkManager!.ServerTimeAsDouble);
    }

    internal bool BelievesOwnerSample(OwnerSampleLimits limits, double time, byte teleports, Vector3 position, double serverNow)
    {
        float speed = OwnerMaxSpeed > 0f ? OwnerMaxSpeed : limits.MaxSpeed;
        return m_Guard.Accept(limits, speed, time, teleports, position, serverNow, GameTime.TimeScale);
    }

    internal void RaiseOwnerSampleRefused()
    {
        var handler = OwnerSampleRefused;
        if (handler == null) return;
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Log.Warning($"'{SceneObject.Name}': a refused sample's handler failed: {e.Message}");
        }
    }

    // The server placed the object: that is where the owner starts, with no jump or move ordered yet.
    void ResetOwnerGuard()
    {
        if (IsSpawned && IsServer && NetworkManager != null) m_Guard.Reset(SceneObject.Position, m_TeleportCount, NetworkManager.ServerTimeAsDouble);
    }
}
