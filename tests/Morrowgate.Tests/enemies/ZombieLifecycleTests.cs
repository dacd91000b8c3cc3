/*
 * Checks what happens to a zombie outside its normal attacks: dying, being stranded off the floor,
 * being pushed, having a cast broken, and changing kind or modifier. Each test spawns on its own
 * one-hero host, alters the zombie directly, then either reads the result at once or steps the
 * host until a timer runs out. Time bounds are compared with GameTime, which the host's stepping
 * moves on. Spawn stops the zombie's agent unless told to walk, which matters wherever a test
 * reads IsStopped.
 */
using System.Numerics;
using Morrowgate.Enemies;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Enemies;

/// <summary>Death, despawn, the rescue of a stranded zombie, knockback and a broken revive.</summary>
[Collection(SceneCollection.Name)]
public sealed class ZombieLifecycleTests : IDisposable
{
    static readonly Vector3 C = ZombieHost.Centre;
    readonly ZombieHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void A_dead_zombie_lies_down_leaves_its_corpse_stops_blocking_and_is_gone_after_six_tenths_of_a_second()
    {
        // Spawned walking, so that the stopped agent seen after the hit is the work of the death.
        var zombie = m_Host.Spawn(3, C, walk: true);
        var capsule = zombie.SceneObject.GetComponent<Morrowgate.Platform.Physics.Collider>()!;
        Assert.True(capsule.Enabled);
        Assert.Equal(Quaternion.Identity, zombie.body!.LocalRotation);
        double died = GameTime.Time;
        zombie.Health!.ApplyDamage(1000f, m_Host.Hero(0));

        Assert.False(capsule.Enabled);
        Assert.True(zombie.Agent!.IsStopped);
        // The body's up axis must now point along negative Z, which means it lies flat; 0.99
        // allows about eight degrees. The pattern "is var q" matches every value and only names
        // the rotation.
        Assert.True(Vector3.Dot(zombie.body.LocalRotation is var q ? Vector3.Transform(Vector3.UnitY, q) : default, -Vector3.UnitZ) > 0.99f);
        var corpse = ZombieAI.Corpses[0];
        Assert.Equal(zombie.SceneObject.Position, corpse.position);
        Assert.Equal(3, corpse.index);
        Assert.Equal(died + 12f, corpse.expires, 4);
        Assert.Equal(0.6f, zombie.DespawnAt - died, 4);

        // 0.55 s falls just short of the 0.6 s despawn delay, and the further 0.1 s passes it.
        m_Host.StepSeconds(0.55f);
        Assert.Contains(zombie, ZombieAI.Active);
        m_Host.StepSeconds(0.1f);
        Assert.DoesNotContain(zombie, ZombieAI.Active);
        Assert.False(zombie.IsSpawned);
    }

    [Fact]
    public void A_zombie_lifted_off_the_floor_waits_three_seconds_is_put_back_once_and_dies_if_stranded_three_seconds_more()
    {
        var zombie = m_Host.Spawn(0, C);
        var floor = zombie.SceneObject.Position;
        // Measured from the remembered floor point, so repeated calls hold the zombie at 2 m
        // instead of raising it further each time.
        void Lift() => zombie.SceneObject.Position = floor + new Vector3(0f, 2f, 0f);

        Lift();
        m_Host.StepSeconds(2.9f);
        Assert.Equal(2f, zombie.SceneObject.Position.Y);
        Assert.False(zombie.RescueTried);
        Assert.True(m_Host.RunUntil(() => zombie.RescueTried, 0.2f));
        Assert.Equal(0f, zombie.SceneObject.Position.Y);

        // Stranded again at once: no second rescue, death 3 s after the first one.
        double rescued = GameTime.Time;
        Assert.True(m_Host.RunUntil(() =>
        {
            // Lifting inside the condition strands the zombie again whenever it is polled, so it
            // never gets the moment on the floor that would clear RescueTried and earn it another
            // rescue.
            Lift();
            return zombie.Health!.IsDead;
        }, 4f));
        Assert.InRange(GameTime.Time - rescued, 3f - 1e-3f, 3f + 3 * Director.DirectorHost.Frame);
    }

    [Fact]
    public void A_zombie_shoved_into_a_corner_against_the_fence_stays_on_the_floor_and_is_never_taken_for_stranded()
    {
        var corner = new Vector3(-18.8f, 0f, -18.8f);
        // The spawn point is taken from the navigation grid, within 0.3 m of the corner, because
        // Spawn insists on walkable floor.
        Assert.True(Morrowgate.Platform.Navigation.NavGrid.SampleCurrent(corner, 0.3f, out var ground));
        var zombie = m_Host.Spawn(0, ground.Position);
        // Shoved hard toward the corner every frame for seven seconds: the fence holds it, the floor keeps it.
        Assert.False(m_Host.RunUntil(() =>
        {
            // Seven seconds outlast the three before a rescue and the three more before death, so
            // a zombie wrongly taken for stranded would end the run early.
            zombie.Knockback(new Vector3(-1f, 0f, -1f));
            return zombie.RescueTried || zombie.Health!.IsDead;
        }, 7f));
        Assert.True(zombie.Agent!.IsOnNavMesh);
        Assert.True(Morrowgate.Platform.Navigation.NavGrid.SampleCurrent(zombie.SceneObject.Position, 0.05f, out _));
    }

    [Fact]
    public void A_zombie_put_back_on_its_feet_for_good_is_forgiven_and_may_be_rescued_again_later()
    {
        var zombie = m_Host.Spawn(0, C);
        var floor = zombie.SceneObject.Position;
        zombie.SceneObject.Position = floor + new Vector3(0f, 2f, 0f);
        Assert.True(m_Host.RunUntil(() => zombie.RescueTried, 3.2f));
        // One step back on the floor is enough to clear the flag, and with it the threat of death
        // at the next stranding.
        m_Host.Step();
        Assert.False(zombie.RescueTried);
        Assert.False(zombie.Health!.IsDead);
    }

    [Fact]
    public void A_knockback_pushes_a_moving_zombie_along_the_floor_but_not_one_that_is_casting()
    {
        var zombie = m_Host.Spawn(0, C);
        var start = zombie.SceneObject.Position;
        zombie.Knockback(new Vector3(2f, 0f, 0f));
        // The push moves the zombie within the call itself, with no step in between, and by the
        // whole vector: 2 m along X.
        Assert.Equal(2f, zombie.SceneObject.Position.X - start.X, 3);

        zombie.BeginCast();
        var casting = zombie.SceneObject.Position;
        zombie.Knockback(new Vector3(2f, 0f, 0f));
        Assert.Equal(casting, zombie.SceneObject.Position);
    }

    [Theory]
    [InlineData(19f, true)]
    [InlineData(20f, false)]
    public void A_reviver_keeps_casting_through_a_light_hit_and_stops_at_once_on_a_hard_one(float hit, bool stillCasting)
    {
        var zombie = m_Host.Spawn(5, C);
        zombie.BeginCast();
        Assert.True(zombie.Agent!.IsStopped);
        zombie.Health!.ApplyDamage(hit, null);
        Assert.Equal(stillCasting, zombie.IsCasting);
        // Spawn had already stopped the agent, so finding it moving after a hit of 20 shows that
        // the interruption itself released it. At 19 the cast goes on and the agent stays held.
        Assert.Equal(stillCasting, zombie.Agent.IsStopped);
        Assert.Equal(-1, zombie.ReservedCorpse);
    }

    [Fact]
    public void Only_a_reviver_is_interrupted()
    {
        var zombie = m_Host.Spawn(2, C);
        zombie.BeginCast();
        zombie.Health!.ApplyDamage(50f, null);
        Assert.True(zombie.IsCasting);
    }

    [Fact]
    public void A_reviver_waits_its_cooldown_before_its_first_attempt_and_every_other_kind_one_second()
    {
        // No step runs between this reading and the two spawns, so both timers can be measured
        // from the same moment.
        double now = GameTime.Time;
        Assert.Equal(now + 5f, m_Host.Spawn(5, C).NextAttack, 4);
        Assert.Equal(now + 1f, m_Host.Spawn(2, C + new Vector3(2f, 0f, 0f)).NextAttack, 4);
    }

    [Fact]
    public void The_shown_model_size_and_aura_follow_the_replicated_kind_and_modifier()
    {
        var zombie = m_Host.Spawn(1, C);
        var models = zombie.variants!.Children;
        Assert.Equal(ZombieHost.Enemies.Count, models.Count);
        for (int i = 0; i < models.Count; i++) Assert.Equal(i == 1, models[i].ActiveSelf);
        Assert.NotNull(models[1].Find("ArmL"));
        Assert.NotNull(models[1].Find("Muzzle"));
        // Only the model shown is built; another kind is built when it is first shown.
        for (int i = 0; i < models.Count; i++) Assert.Equal(i == 1, models[i].Children.Count > 0);
        // Writing the replicated value swaps the models at once, without a step.
        zombie.DefinitionIndex.Value = 2;
        Assert.NotNull(models[2].Find("ArmL"));
        Assert.True(models[2].ActiveSelf && !models[1].ActiveSelf);
        zombie.DefinitionIndex.Value = 1;

        zombie.Modifier.Value = EliteModifier.Vampire;
        Assert.Equal(new Vector3(1.4f), zombie.SceneObject.LocalScale);
        Assert.True(zombie.aura!.Visible);
        Assert.Equal(new Rgba(1f, 0f, 1f, 1f), zombie.aura.Properties.BaseColor);

        // An index beyond the content shows no model, but the last kind's rules.
        zombie.DefinitionIndex.Value = 9;
        for (int i = 0; i < models.Count; i++) Assert.False(models[i].ActiveSelf);
        // The rules are clamped to the last definition while the model is not, so index 9 still
        // yields a usable Definition.
        Assert.Same(ZombieHost.Enemies[^1], zombie.Definition);

        zombie.Modifier.Value = EliteModifier.None;
        Assert.Equal(Vector3.One, zombie.SceneObject.LocalScale);
        Assert.False(zombie.aura.Visible);
    }
}
