/*
 * Moves a spawned object round a circle at one radian per unit of game time, on the server only;
 * the registered template pairs it with a server-authoritative NetworkTransform.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Headless;

/// <summary>A server-driven object that circles the arena: load for bandwidth measurements, nothing more.</summary>
public sealed class HeadlessMover : NetworkBehaviour
{
    public const string TemplateName = "HeadlessMover";

    public float radius = 8f;
    public float phase;

    public override void OnUpdate()
    {
        if (!IsServer || !IsSpawned) return;
        // The remainder is taken in double before the cast, so a large clock value costs the float
        // no precision. With phase 0.37 at time 0 and radius 8, the mover stands near (7.46, 0,
        // 2.89).
        float angle = (float)(GameTime.Time % (2 * Math.PI)) + phase;
        SceneObject.SetPositionAndRotation(new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle));
    }

    public static void Register()
    {
        Templates.Register(TemplateName, () =>
        {
            var obj = new SceneObject("Mover");
            obj.AddComponent<NetworkObject>();
            obj.AddComponent<HeadlessMover>();
            obj.AddComponent<NetworkTransform>().Authority = TransformAuthority.Server;
            return obj;
        });
    }
}
