/*
 * Checks that health is decided by the server and only mirrored on clients. One template is
 * registered for host and client, the host spawns an object from it, and the test waits until the
 * client has its copy. Every change is then tried on that copy first, where it must have no
 * effect, and afterwards on the server's object.
 */
using Morrowgate.Combat;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Tests.Net;
using Xunit;

namespace Morrowgate.Tests.Combat;

[Collection(SceneCollection.Name)]
public class HealthNetworkTests
{
    const string Template = "test.health";

    [Fact]
    public void The_server_gives_the_default_maximum_at_spawn_and_clients_can_change_nothing()
    {
        using var net = new NetHarness();
        Templates.Register(Template, () =>
        {
            var obj = new SceneObject("target");
            obj.AddComponent<NetworkObject>();
            obj.AddComponent<Health>().defaultMaxHealth = 80f;
            return obj;
        });
        var host = net.StartHost();
        var client = net.Join();
        var health = NetHarness.Make<Health>(host, Template);
        health.NetworkObject!.Spawn();
        net.WaitUntil(() => NetHarness.On<Health>(client, health.NetworkObject!) != null);
        Assert.Equal(80f, health.Max.Value);
        Assert.Equal(80f, health.Current.Value);

        var copy = NetHarness.On<Health>(client, health.NetworkObject!)!;
        Assert.Equal(80f, copy.Current.Value);
        int deaths = 0;
        copy.Died += (_, _) => deaths++;
        // A refused call returns 0, the amount really applied, where the server's own call below
        // returns 30.
        Assert.Equal(0f, copy.ApplyDamage(30f, null));
        Assert.Equal(0f, copy.Heal(30f, null));
        copy.Kill();
        copy.Revive(0.1f);
        copy.SetMaxHealth(10f, true);
        Assert.Equal(80f, copy.Current.Value);
        Assert.Equal(80f, copy.Max.Value);
        Assert.Equal(0, deaths);

        // What the server does reaches the client through the replicated values.
        Assert.Equal(30f, health.ApplyDamage(30f, null));
        // Replication takes time, so the value is awaited: 80 - 30 = 50, and 50 / 80 = 0.625.
        net.WaitUntil(() => copy.Current.Value == 50f);
        Assert.Equal(0.625f, copy.Normalized);
    }
}
