/*
 * Sends the zombie's effect, telegraph and leap calls as hand-written payloads and checks what
 * reaches the screen state. Effect and Telegraph write a valid payload by default, and a test
 * spoils one field, the length or the slot through their optional arguments. The fields are
 * written in the order the receiving side reads them, so a change to a call's layout must be
 * repeated here.
 */
using System.Numerics;
using Morrowgate.Enemies;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Enemies;

/// <summary>The zombie's three remote calls take only well-formed parameters: anything else shows nothing and breaks nothing.</summary>
[Collection(SceneCollection.Name)]
public sealed class ZombieMessageTests : IDisposable
{
    static readonly Vector3 C = ZombieHost.Centre;
    readonly ZombieHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    static void Effect(NetWriter w, byte kind = 2, float radius = 1f, int slot = 3, Vector3? to = null, bool extra = false)
    {
        w.WriteByte(kind);
        w.WriteVector3(C);
        w.WriteVector3(to ?? C);
        w.WriteFloat(radius);
        w.WriteFloat(1f);
        w.WriteFloat(0f);
        w.WriteFloat(1f);
        w.WriteInt(slot);
        // Every field before this byte is valid, so only the surplus length can get the call
        // refused.
        if (extra) w.WriteByte(0);
    }

    static void Telegraph(NetWriter w, int slot = 3, int beamSlot = 4, float duration = 1f)
    {
        w.WriteVector3(C);
        w.WriteVector3(C);
        w.WriteFloat(1f);
        w.WriteFloat(duration);
        w.WriteBool(true);
        w.WriteInt(slot);
        w.WriteInt(beamSlot);
    }

    /// <summary>
    /// Each label needs a case of the same text in the test's switch; without one, an empty effect
    /// call would be sent in its place.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "effect: kind 4", "effect: slot 256", "effect: slot -1", "effect: radius NaN", "effect: point infinite",
        "effect: one byte more", "effect: cut short", "telegraph: slot 300", "telegraph: beam slot -2",
        "telegraph: duration NaN", "telegraph: cut short", "leap: empty", "leap: NaN",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_call_is_dropped_and_shows_nothing(string payload)
    {
        var zombie = m_Host.Spawn(0, C);
        var manager = m_Host.Host.Session.networkManager!;
        var w = manager.RentWriter();
        uint id = ZombieAI.EffectRpcId;
        switch (payload)
        {
            case "effect: kind 4": Effect(w, kind: 4); break;
            case "effect: slot 256": Effect(w, slot: 256); break;
            case "effect: slot -1": Effect(w, slot: -1); break;
            case "effect: radius NaN": Effect(w, radius: float.NaN); break;
            case "effect: point infinite": Effect(w, to: new Vector3(float.PositiveInfinity, 0f, 0f)); break;
            case "effect: one byte more": Effect(w, extra: true); break;
            // Stops after the kind and the first point, leaving the second point and all the
            // numbers missing.
            case "effect: cut short": w.WriteByte(2); w.WriteVector3(C); break;
            case "telegraph: slot 300": id = ZombieAI.TelegraphRpcId; Telegraph(w, slot: 300); break;
            case "telegraph: beam slot -2": id = ZombieAI.TelegraphRpcId; Telegraph(w, beamSlot: -2); break;
            case "telegraph: duration NaN": id = ZombieAI.TelegraphRpcId; Telegraph(w, duration: float.NaN); break;
            case "telegraph: cut short": id = ZombieAI.TelegraphRpcId; w.WriteVector3(C); break;
            case "leap: empty": id = ZombieAI.LeapVisualRpcId; break;
            case "leap: NaN": id = ZombieAI.LeapVisualRpcId; w.WriteFloat(float.NaN); break;
        }
        // Read before sending, because a leap call that got through would show as a change in this
        // time and not as an effect slot.
        double hop = zombie.VisualLeapUntil;
        manager.SendRpc(zombie, id, w);
        m_Host.Step();
        Assert.Equal(0, EnemyEffects.ActiveCount());
        Assert.Equal(hop, zombie.VisualLeapUntil);
        // The bad payload must be turned away without the handler failing; an empty screen alone
        // would not tell the two apart.
        Assert.Equal(0, manager.HandlerFailures);
    }

    [Fact]
    public void The_same_calls_well_formed_show_their_effects()
    {
        var zombie = m_Host.Spawn(0, C);
        var manager = m_Host.Host.Session.networkManager!;
        var w = manager.RentWriter();
        Effect(w);
        manager.SendRpc(zombie, ZombieAI.EffectRpcId, w);
        // Each call is written into a newly rented writer, not into the one already handed to
        // SendRpc.
        w = manager.RentWriter();
        Telegraph(w, slot: 5, beamSlot: 6);
        manager.SendRpc(zombie, ZombieAI.TelegraphRpcId, w);
        // One effect in slot 3 plus the telegraph's two, its marker in slot 5 and its beam in slot
        // 6, make three. They are counted without a step, so the calls take effect before SendRpc
        // returns.
        Assert.Equal(3, EnemyEffects.ActiveCount());
        // Authority tells the two calls apart: the effect's slot carries it and the telegraph's
        // does not.
        Assert.True(EnemyEffects.InSlot(3)!.Authority);
        Assert.False(EnemyEffects.InSlot(5)!.Authority);
        Assert.Equal(EnemyEffectKind.Beam, EnemyEffects.InSlot(6)!.Kind);
    }
}
