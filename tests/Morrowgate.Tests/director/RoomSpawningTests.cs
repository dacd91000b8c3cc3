/*
 * Drives a hosted director by hand and checks what it puts into the shared list of active zombies.
 * The wave tests choose a room, by replacing the first room's composition or by setting the wave
 * number, let BeginRoomCounts work out how many are to come, then call RoomTick while time is
 * stepped. The other tests go straight to the spawn, count and cleanup calls. Composition and wave
 * must be set before BeginRoomCounts, and one next-spawn time is carried by reference through the
 * ticks of a test, since it paces the tries.
 */
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Session;
using Morrowgate.Tests.Enemies;
using Xunit;

namespace Morrowgate.Tests.Director;

/// <summary>How a room turns its composition into zombies: order, pace, caps, kinds and elites.</summary>
[Collection(SceneCollection.Name)]
public sealed class RoomSpawningTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// host, and Dispose ends it.
    /// </summary>
    readonly ZombieHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    GameDirector Director => m_Host.Director;

    static Vector3 Marker => ArenaMarker(1);

    static Vector3 ArenaMarker(int index) => Morrowgate.Arena.ArenaBuilder.ZombieMarkers[index];

    /// <summary>Ticks the waves like the routine does, every 0.1 s, for that long; whether the room ended.</summary>
    bool Tick(float seconds, ref double nextSpawn)
    {
        // Rounded, not truncated: a float quotient can land just under the whole number, and the
        // cast alone would then lose a tick.
        int ticks = (int)MathF.Round(seconds / 0.1f);
        for (int i = 0; i < ticks; i++)
        {
            // The room is ticked before time moves, so Tick(0.4f) checks at 0, 0.1, 0.2 and 0.3 s
            // and leaves the clock at 0.4 s. When the room ends it returns at once, without that
            // last step.
            if (Director.RoomTick(ref nextSpawn)) return true;
            m_Host.StepSeconds(0.1f);
        }
        return false;
    }

    /// <summary>
    /// Wave numbers start at 1 while rooms are indexed from 0, so wave 1 plays the composition
    /// written to rooms[0]. Call it before BeginRoomCounts, which counts from that composition.
    /// </summary>
    void UseComposition(params EnemyGroup[] groups)
    {
        var dungeon = GameSession.Config!.dungeon!;
        dungeon.rooms[0].composition = groups;
        Director.Wave.Value = 1;
    }

    [Fact]
    public void Groups_come_strictly_in_order_one_every_half_second_and_an_empty_group_is_skipped()
    {
        UseComposition(new EnemyGroup(2, 2, false), new EnemyGroup(3, 0, false), new EnemyGroup(1, 3, false));
        Director.BeginRoomCounts(1);
        Assert.Equal(5, Director.ToSpawn);
        // Zero is already due, so the first tick spawns at once instead of waiting half a second.
        double next = 0;

        Assert.False(Director.RoomTick(ref next));
        Assert.Single(ZombieAI.Active);
        // Four more ticks inside the half second add nothing.
        Tick(0.4f, ref next);
        Assert.Single(ZombieAI.Active);
        // The other four come at 0.5, 1, 1.5 and 2 s after the first, so three more seconds leave
        // room to spare.
        Tick(3f, ref next);

        var kinds = new int[ZombieAI.Active.Count];
        for (int i = 0; i < kinds.Length; i++) kinds[i] = ZombieAI.Active[i].DefinitionIndex.Value;
        Assert.Equal(new[] { 2, 2, 1, 1, 1 }, kinds);
        Assert.Equal(0, Director.ToSpawn);
        Assert.Equal(5, Director.ZombiesLeft.Value);
    }

    /// <summary>
    /// Two limits are at work: the waves stop adding at 40 active zombies, while a direct
    /// SpawnEnemyAt still succeeds with 49 active and so can fill the list to 50.
    /// </summary>
    [Fact]
    public void The_waves_wait_at_forty_active_zombies_while_abilities_may_still_spawn_up_to_forty_nine()
    {
        UseComposition(new EnemyGroup(0, 3, false));
        for (int i = 0; i < 40; i++) Assert.NotNull(Director.SpawnEnemyAt(ArenaMarker(i % 8), 0, false, EliteModifier.None));
        Director.BeginRoomCounts(1);
        double next = 0;
        Tick(2f, ref next);
        Assert.Equal(3, Director.ToSpawn);
        Assert.Equal(40, ZombieAI.Active.Count);
        // What is left counts both the zombies standing and those still to come: 40 + 3.
        Assert.Equal(43, Director.ZombiesLeft.Value);

        // Ten more direct spawns take the list from 40 to 50; the eleventh is refused with null.
        for (int i = 40; i < 50; i++) Assert.NotNull(Director.SpawnEnemyAt(Marker, 0, false, EliteModifier.None));
        Assert.Null(Director.SpawnEnemyAt(Marker, 0, false, EliteModifier.None));
        Assert.Equal(50, ZombieAI.Active.Count);

        // Dead bodies still hold their place until they are gone; once they are, the waves go on.
        for (int i = 0; i < 20; i++) ZombieAI.Active[i].Health!.Kill();
        Assert.Equal(3, Director.ToSpawn);
        // By now the 20 bodies have left the list, 50 − 20 = 30, which is under the wave limit
        // again.
        m_Host.StepSeconds(0.7f);
        Assert.Equal(30, ZombieAI.Active.Count);
        Tick(2f, ref next);
        Assert.Equal(0, Director.ToSpawn);
    }

    [Fact]
    public void A_refused_spawn_keeps_its_count_and_the_next_try_waits_the_interval()
    {
        UseComposition(new EnemyGroup(0, 2, false));
        Director.BeginRoomCounts(1);
        // Spawning is refused outside the wave phase, which gives a due try that fails.
        Director.Phase.Value = GamePhase.Intermission;
        double next = 0;
        Director.RoomTick(ref next);
        Assert.Empty(ZombieAI.Active);
        Assert.Equal(2, Director.ToSpawn);
        Assert.True(next > 0f);

        Director.Phase.Value = GamePhase.Wave;
        // No time has passed since the refused try, so this tick is still inside its interval and
        // adds nothing even though the phase now allows it.
        Director.RoomTick(ref next);
        Assert.Empty(ZombieAI.Active);
        // Six ticks, the last one 0.5 s after the refused try: just enough for one spawn, not for
        // two.
        Tick(0.6f, ref next);
        Assert.Single(ZombieAI.Active);
        Assert.Equal(1, Director.ToSpawn);
    }

    /// <summary>
    /// The two values lie directly outside the valid indices: one below the first kind and one
    /// above the last, which is 5.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void A_kind_outside_the_content_is_refused(int kind) =>
        Assert.Null(Director.SpawnEnemyAt(Marker, kind, false, EliteModifier.None));

    [Fact]
    public void Nothing_spawns_outside_the_waves()
    {
        Director.SetPhase(GamePhase.BoonChoice, 1f);
        Assert.Null(Director.SpawnEnemyAt(Marker, 0, false, EliteModifier.None));
        Assert.Null(Director.SpawnZombieAt(Marker));
    }

    [Fact]
    public void A_zombie_stands_on_the_floor_near_where_it_was_asked_for_with_its_kind_and_the_rooms_multipliers()
    {
        Director.Wave.Value = 3; // "Les gardiens": health × 1.24
        // The request is 1 m above the floor and 0.4 m to the side; the height must be dropped to
        // 0, while the sideways shift may remain within the 1.5 m allowed below.
        var zombie = Director.SpawnEnemyAt(Marker + new Vector3(0.4f, 1f, 0f), 2, false, EliteModifier.None)!;
        Assert.Equal(0f, zombie.SceneObject.Position.Y);
        Assert.True(Vector3.Distance(Marker, zombie.SceneObject.Position) < 1.5f);
        Assert.Equal(2, zombie.DefinitionIndex.Value);
        // 130 × 1.24 = 161.2, and the zombie must start with its current health at that scaled
        // maximum, not at the unscaled 130.
        Assert.Equal(130f * 1.24f, zombie.Health!.Max.Value, 3);
        Assert.Equal(zombie.Health.Max.Value, zombie.Health.Current.Value);
        Assert.Equal(2.4f, zombie.Agent!.Speed, 4);
    }

    [Fact]
    public void An_elite_gets_its_named_modifier_or_one_of_the_four_at_random_and_an_ordinary_zombie_none()
    {
        // The elite flag decides first: with it off, even a named modifier is ignored.
        Assert.Equal(EliteModifier.None, Director.SpawnEnemyAt(Marker, 0, false, EliteModifier.Vampire)!.Modifier.Value);
        Assert.Equal(EliteModifier.Poisoner, Director.SpawnEnemyAt(Marker, 0, true, EliteModifier.Poisoner)!.Modifier.Value);

        var seen = new HashSet<EliteModifier>();
        // With an even draw, 40 tries miss a given modifier with a chance of about 0.75^40, or 1
        // in 100,000, so a failure here points to the draw rather than to luck.
        for (int i = 0; i < 40; i++)
        {
            var zombie = Director.SpawnEnemyAt(Marker, 0, true, EliteModifier.None)!;
            seen.Add(zombie.Modifier.Value);
            zombie.DespawnAndDestroy();
        }
        Assert.Equal(new[] { EliteModifier.Armored, EliteModifier.Enraged, EliteModifier.Vampire, EliteModifier.Poisoner }, seen.OrderBy(m => m));
    }

    [Fact]
    public void The_summon_never_raises_a_reviver_and_raises_nothing_when_every_kind_revives()
    {
        for (int i = 0; i < 60; i++)
        {
            var zombie = Director.SpawnZombieAt(Marker)!;
            Assert.NotEqual(EnemyAbilityKind.Revive, zombie.Definition.ability);
            Assert.Equal(EliteModifier.None, zombie.Modifier.Value);
            // Removed on each pass because 60 living zombies would hit the limit of 50, and the
            // summon would then return null for that reason.
            zombie.DespawnAndDestroy();
        }
        // Done last, as it leaves the summon no kind to choose from.
        foreach (var definition in ZombieHost.Enemies) definition.ability = EnemyAbilityKind.Revive;
        Assert.Null(Director.SpawnZombieAt(Marker));
    }

    [Fact]
    public void The_living_count_leaves_out_the_dead_but_keeps_a_dead_zombie_whose_explosion_is_still_to_come()
    {
        var a = Director.SpawnEnemyAt(Marker, 0, false, EliteModifier.None)!;
        var b = Director.SpawnEnemyAt(Marker, 4, false, EliteModifier.None)!;
        Director.SpawnEnemyAt(Marker, 0, false, EliteModifier.None);
        Assert.Equal(3, GameDirector.LivingZombies());
        a.Health!.Kill();
        b.Health!.Kill();
        // The exploder beaten before its blast still blows up, and counts until it has.
        Assert.True(b.PendingExplosion);
        // The third zombie, still alive, and b, whose blast is pending; a no longer counts.
        Assert.Equal(2, GameDirector.LivingZombies());
        b.SetExplosionState(started: true, done: true);
        Assert.Equal(1, GameDirector.LivingZombies());
        // Resetting the explosion flags must not bring the dead b back into the count.
        b.SetExplosionState(started: false, done: false);
        Assert.Equal(1, GameDirector.LivingZombies());
    }

    [Fact]
    public void A_boss_room_spawns_its_composition_counts_no_boss_until_one_exists_and_ends_once_it_is_beaten()
    {
        // Wave 5 is used with the composition from the content, so the four zombies expected below
        // come from there.
        Director.Wave.Value = 5;
        Assert.True(Director.Room!.boss);
        Director.BeginRoomCounts(1);
        double next = 0;
        Assert.False(Tick(3f, ref next));
        Assert.Equal(4, ZombieAI.Active.Count);
        Assert.Equal(4, Director.ZombiesLeft.Value);
        // Count is read again on each pass, so the loop reaches all four only because a killed
        // zombie stays in the list for a while.
        for (int i = 0; i < ZombieAI.Active.Count; i++) ZombieAI.Active[i].Health!.Kill();
        Assert.True(Tick(0.2f, ref next));
        Assert.Equal(0, Director.ZombiesLeft.Value);
    }

    [Fact]
    public void Cleaning_up_despawns_every_zombie_dead_or_alive_and_forgets_the_corpses()
    {
        var dead = Director.SpawnEnemyAt(Marker, 0, false, EliteModifier.None)!;
        var alive = Director.SpawnEnemyAt(Marker, 1, false, EliteModifier.None)!;
        dead.Health!.Kill();
        // The kill has recorded a corpse in slot 0; without this check the zero after the cleanup
        // would prove nothing.
        Assert.NotEqual(0f, ZombieAI.Corpses[0].expires);

        Director.CleanupEnemies();
        Assert.Empty(ZombieAI.Active);
        Assert.False(dead.IsSpawned);
        Assert.False(alive.IsSpawned);
        Assert.Equal(0f, ZombieAI.Corpses[0].expires);
        Assert.Equal(0, ZombieAI.CorpseCursor);
        m_Host.Step();
        // Not destroyed: switched off and parked on the shelf of its kind, for the next zombie of that kind.
        Assert.False(alive.SceneObject.IsDestroyed);
        Assert.False(alive.SceneObject.ActiveSelf);
        Assert.True(alive.NetworkObject!.IsParked);
    }
}
