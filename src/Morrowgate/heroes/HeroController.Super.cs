using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Heroes;

/// <summary>
/// The super: it charges on the server with the damage and healing the hero deals, the owner asks for it when
/// full during the waves, the server checks again, empties the charge, casts it and has every peer show it.
/// </summary>
public sealed partial class HeroController
{
    int m_SupersCast;
    int m_SupersRefused;

    /// <summary>Server: supers cast, and requests the checks turned down (tools and tests read them).</summary>
    public int SupersCast => m_SupersCast;
    public int SupersRefused => m_SupersRefused;

    /// <summary>Raised on every peer when it shows this hero's super.</summary>
    public event Action? SuperShown;

    /// <summary>Whether the owner's own checks would let the super go now.</summary>
    public bool SuperReady =>
        Health is not { IsDead: true } && SuperCharge.Value >= 1f && GameDirector.Instance is { CombatActive: true };

    /// <summary>Owner: the super input was pressed; aimed along the held aim, else the way the hero faces.</summary>
    void OnSuperPressed()
    {
        if (!SuperReady) return;
        var direction = InputHub.IsAiming ? Normalised(ToWorld(InputHub.Aim)) : m_Facing;
        if (direction == Vector3.Zero) direction = m_Facing;
        SuperRpc(direction);
    }

    void OnSuper(NetReader reader, ulong sender)
    {
        if (!reader.TryReadVector3(out var direction) || !reader.AtEnd)
        {
            reader.Reject();
            return;
        }
        ServerSuper(direction);
    }

    /// <summary>Server: the owner's request, checked again; a refused one leaves the charge as it was.</summary>
    internal bool ServerSuper(Vector3 direction)
    {
        if (!IsServer) return false;
        var ability = Definition?.super;
        if (!Finite(direction) || ability == null || Health is { IsDead: true } || SuperCharge.Value < 1f
            || GameDirector.Instance is not { CombatActive: true })
        {
            m_SupersRefused++;
            return false;
        }
        direction.Y = 0f;
        if (direction.X * direction.X + direction.Z * direction.Z > 0.001f) direction = Vector3.Normalize(direction);
        else
        {
            // Straight up, down or nowhere: the super goes the way the hero faces.
            var forward = SceneObject.Forward;
            forward.Y = 0f;
            direction = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        }
        SuperCharge.Value = 0f;
        m_SupersCast++;
        ability.Execute(this, direction);
        SuperFxRpc(SceneObject.Position, direction);
        return true;
    }

    void OnSuperFx(NetReader reader, ulong sender)
    {
        if (!TryReadTwoVectors(reader, out var origin, out var direction))
        {
            reader.Reject();
            return;
        }
        if (!Finite(origin) || !Finite(direction)) return;
        SuperShown?.Invoke();
        Definition?.super?.PlayFx(this, origin, direction);
    }
}
