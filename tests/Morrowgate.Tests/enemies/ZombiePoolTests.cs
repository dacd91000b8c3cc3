using System.Globalization;
using System.Numerics;
using Morrowgate.Enemies;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Physics;
using Morrowgate.Platform.Render;
using Morrowgate.Presentation;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Enemies;

/// <summary>
/// A beaten zombie is parked and comes back as the next one of its kind: the same object, with everything of its
/// earlier life gone (health, elite size and aura, flags, timers, reservation, agent, collider, animation, bar).
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ZombiePoolTests : IDisposable
{
    static readonly Vector3 C = ZombieHost.Centre;
    readonly ZombieHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    // Every kind of the content, each made a different elite in its middle life.
    public static TheoryData<int, EliteModifier> Kinds => new()
    {
        { 0, EliteModifier.Armored },
        { 1, EliteModifier.Enraged },
        { 2, EliteModifier.Vampire },
        { 3, EliteModifier.Poisoner },
        { 4, EliteModifier.Enraged },
        { 5, EliteModifier.Poisoner },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_zombie_beaten_as_an_elite_comes_back_off_the_pool_as_the_same_object_exactly_like_a_new_one(int kind, EliteModifier elite)
    {
        Assert.Equal(6, ZombieHost.Enemies.Count);
        var hero = m_Host.Hero(0);

        // A first life, never spawned before: what a new zombie of the kind looks like as it appears.
        var zombie = m_Host.Spawn(kind, C, walk: true);
        Assert.Equal(1, zombie.Life);
        var fresh = Observe(zombie);
        zombie.DespawnAndDestroy();
        Assert.True(zombie.NetworkObject!.IsParked);

        // A second life as an elite, bent every way: walking, taunted, hurt, holding a corpse, leaping, then dead.
        var second = m_Host.Spawn(kind, C, walk: true, modifier: elite);
        Assert.Same(zombie, second);
        Assert.Equal(ZombieAI.EliteScale, zombie.SceneObject.LocalScale.X, 4);
        Assert.True(zombie.aura!.Visible);
        zombie.Taunt(hero, 30f);
        zombie.Health!.SetDamageMultiplier(2f, 60f);
        m_Host.Step(30);
        zombie.Health.ApplyDamage(zombie.Health.Max.Value * 0.3f, hero);
        zombie.RecordCorpse();
        zombie.SetAim(ZombieAI.Corpses[(ZombieAI.CorpseCursor + ZombieAI.CorpseCapacity - 1) % ZombieAI.CorpseCapacity].position);
        Assert.True(zombie.ReserveCorpse());
        zombie.BeginLeap(zombie.SceneObject.Position + new Vector3(2f, 0f, 0f));
        m_Host.Step(5);
        Assert.True(zombie.IsLeaping);
        Assert.NotEqual(Vector3.Zero, zombie.body!.LocalPosition);
        var fx = zombie.GetComponent<CharacterFx>()!;
        Assert.True(fx.FlashLeft > 0f || fx.HitAmount > 0f);
        zombie.Health.ApplyDamage(1e6f, hero);
        Assert.True(zombie.Health.IsDead);
        Assert.True(m_Host.RunUntil(() => !zombie.IsSpawned, 10f));
        Assert.True(zombie.NetworkObject.IsParked);
        Assert.False(zombie.SceneObject.ActiveSelf);
        Assert.DoesNotContain(zombie, ZombieAI.Active);

        // The third life is an ordinary zombie of the kind again, and nothing shows it ever was anything else.
        var third = m_Host.Spawn(kind, C, walk: true);
        Assert.Same(zombie, third);
        Assert.Equal(3, zombie.Life);
        Assert.False(zombie.NetworkObject.IsParked);
        var again = Observe(zombie);
        foreach (var (name, value) in fresh)
            Assert.True(again.TryGetValue(name, out var now) && now == value, $"{name}: new {value}, reused {now}");
        Assert.Equal(0, m_Host.Host.Scene.CallbackFailures);
    }

    [Fact]
    public void The_pause_before_a_room_fills_every_shelf_it_needs_and_its_waves_build_no_zombie()
    {
        var manager = m_Host.Host.Session.networkManager!;
        var pool = m_Host.Director.GetComponent<ZombiePool>()!;
        var template = GameSession.Config!.zombiePrefab;
        // Room 4 of the default dungeon with four heroes: every kind but the necromancer, and revival spares.
        int built = 0;
        while (pool.WarmRoom(manager, 3, 4, m_Host.Director, 1) > 0) built++;
        Assert.True(built > 0);
        for (int k = 0; k < 6; k++)
            Assert.Equal(manager.ParkedCount(template, ZombiePool.KeyOf(k)) > 0, k != 5);
        Assert.Equal(0, pool.WarmRoom(manager, 3, 4, m_Host.Director, 100));

        // A zombie taken off a warmed shelf already wears its kind's model.
        int objects = m_Host.Host.Scene.Objects.Count;
        var zombie = m_Host.Spawn(4, C);
        Assert.Equal(objects, m_Host.Host.Scene.Objects.Count);
        var variants = zombie.variants!.Children;
        for (int i = 0; i < variants.Count; i++) Assert.Equal(i == 4, variants[i].ActiveSelf);
        Assert.NotEmpty(variants[4].Children);
    }

    // Everything a player, the room or the brain can read of one zombie just after it spawned, timers as time
    // from now; the shape's random size jitter, drawn anew for every zombie, is left out.
    static Dictionary<string, string> Observe(ZombieAI z)
    {
        double now = GameTime.Time;
        var health = z.Health!;
        var agent = z.Agent!;
        var fx = z.GetComponent<CharacterFx>()!;
        var bar = z.GetComponent<HealthBar>()!;
        var collider = z.GetComponent<Collider>()!;
        var transform = z.GetComponent<NetworkTransform>()!;
        var values = new Dictionary<string, string>
        {
            ["kind"] = S(z.DefinitionIndex.Value),
            ["modifier"] = S(z.Modifier.Value),
            ["elite"] = S(z.IsElite),
            ["health"] = S(health.Current.Value),
            ["max health"] = S(health.Max.Value),
            ["dead"] = S(health.IsDead),
            ["shielded"] = S(health.Shielded),
            ["damage multiplier"] = S(health.DamageMultiplierUntil > now ? health.DamageMultiplier : 1f),
            ["invulnerable"] = S(health.InvulnerableUntil > now),
            ["scale"] = S(z.SceneObject.LocalScale),
            ["rotation"] = S(z.SceneObject.Rotation),
            ["position"] = S(z.SceneObject.Position),
            ["aura shown"] = S(z.aura!.Visible),
            ["aura colour"] = S(z.aura.Properties.BaseColor),
            ["body rotation"] = S(z.body!.LocalRotation),
            ["body position"] = S(z.body.LocalPosition),
            ["collider"] = S(collider.Enabled),
            ["target"] = S(z.Target != null),
            ["taunter"] = S(z.Taunter != null),
            ["taunt left"] = S(Math.Max(0, z.TauntUntil - now)),
            ["next attack in"] = S(z.NextAttack - now),
            ["next retarget in"] = S(Math.Max(0, z.NextRetarget - now)),
            ["next poison in"] = S(Math.Max(0, z.NextPoison - now)),
            ["despawn at"] = S(z.DespawnAt),
            ["speed multiplier"] = S(z.SpeedMultiplier),
            ["casting"] = S(z.IsCasting),
            ["cast ends"] = S(z.CastEnds),
            ["leaping"] = S(z.IsLeaping),
            ["leap from"] = S(z.LeapFrom),
            ["visual leap until"] = S(z.VisualLeapUntil),
            ["exploding"] = S(z.IsExploding),
            ["exploded"] = S(z.ExplosionDone),
            ["pending explosion"] = S(z.PendingExplosion),
            ["aim"] = S(z.AimPoint),
            ["reserved corpse"] = S(z.ReservedCorpse),
            ["reserved generation"] = S(z.ReservedCorpseGeneration),
            ["stuck since"] = S(z.StuckSince),
            ["rescue tried"] = S(z.RescueTried),
            ["poison drops"] = S(z.PoisonDrops),
            ["model active"] = S(z.ModelActive),
            ["agent enabled"] = S(agent.Enabled),
            ["agent stopped"] = S(agent.IsStopped),
            ["agent on floor"] = S(agent.IsOnNavMesh),
            ["agent path"] = S(agent.HasPath),
            ["agent speed"] = S(agent.Speed),
            ["agent stopping"] = S(agent.StoppingDistance),
            ["agent velocity"] = S(agent.Velocity),
            ["fx speed"] = S(fx.Speed),
            ["fx phase"] = S(fx.Phase),
            ["fx age"] = S(fx.Age),
            ["fx kick"] = S(fx.KickAmount),
            ["fx hit"] = S(fx.HitAmount),
            ["fx flash"] = S(fx.FlashLeft),
            ["fx dead"] = S(fx.WasDead),
            ["fx dead time"] = S(fx.DeadTime),
            ["fx deaths"] = S(fx.Deaths),
            ["fx model mode"] = S(fx.ModelMode),
            ["fx renderers"] = S(fx.RendererCount),
            ["rig position"] = S(fx.rig!.LocalPosition),
            ["rig rotation"] = S(fx.rig.LocalRotation),
            ["bar shown"] = S(bar.Shown),
            ["bar punch"] = S(bar.Punch),
            ["teleports"] = S(transform.TeleportCount),
            ["spawned"] = S(z.IsSpawned),
            ["in registry"] = S(ZombieAI.Active.Contains(z)),
        };
        // Which model shows, and no renderer left white by a hit.
        var variants = z.variants!.Children;
        for (int i = 0; i < variants.Count; i++) values["model " + i] = S(variants[i].ActiveSelf);
        var renderers = new List<MeshRenderer>();
        z.SceneObject.GetComponentsInChildren(renderers);
        float flash = 0f;
        foreach (var r in renderers) flash = Math.Max(flash, r.Properties.Flash);
        values["renderer flash"] = S(flash);
        return values;
    }

    static string S(object value) => value switch
    {
        float f => f.ToString("F4", CultureInfo.InvariantCulture),
        double d => d.ToString("F4", CultureInfo.InvariantCulture),
        Vector3 v => $"{S(v.X)} {S(v.Y)} {S(v.Z)}",
        Quaternion q => $"{S(q.X)} {S(q.Y)} {S(q.Z)} {S(q.W)}",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
