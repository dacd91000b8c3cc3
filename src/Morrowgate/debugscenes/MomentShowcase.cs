using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.DebugScenes;

/// <summary>
/// A still moment of play for a picture of the interface, never part of a game: on the host, once its hero
/// stands in the arena, it stops the run and stages the moment asked (a crowd, a fall, a boon chosen, the end
/// of an expedition) with allies seated for clients that never connect. Actors are frozen; the player's hero
/// cannot be hurt unless the moment is its fall.
/// </summary>
public sealed class MomentShowcase : Component
{
    const float Long = 600f;
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly string[] s_Allies = { "Zoé", "Maxime", "Inès" };

    public ShowcaseMoment moment;

    bool m_Staged;
    readonly List<HeroController> m_Allies = new();

    public override void OnUpdate()
    {
        var director = GameDirector.Instance;
        var local = HeroController.Local;
        if (director == null || !director.IsServer || local == null || moment == ShowcaseMoment.None) return;
        if (moment != ShowcaseMoment.Down) local.Health?.SetInvulnerable(1f);
        if (!m_Staged) Stage(director, local);
        director.ZombiesLeft.Value = GameDirector.LivingZombies();
    }

    void Stage(GameDirector director, HeroController local)
    {
        var config = GameSession.Config;
        var manager = director.NetworkManager;
        if (config == null || manager == null) return;
        m_Staged = true;
        director.StopRun();
        var at = local.Position;
        int allies = moment == ShowcaseMoment.Summary ? 3 : 2;
        for (int i = 0; i < allies; i++) Seat(manager, config, i, at + new Vector3(moment == ShowcaseMoment.Down ? 5f + 2.2f * i : 2.4f - 4.8f * i, 0f, 1.6f));
        switch (moment)
        {
            case ShowcaseMoment.Crowd:
                director.SetPhase(GamePhase.Wave, Long);
                Crowd(director, at, 26, 1.3f, 4.2f);
                var slammer = Actor(director, EnemyAbilityKind.GroundSlam, at + new Vector3(-1.8f, 0f, -0.6f));
                slammer?.TelegraphRpc(at + new Vector3(-0.9f, 0f, -0.3f), at + new Vector3(-0.9f, 0f, -0.3f), slammer.Definition.radius, Long, false,
                    EnemyEffects.ReserveSlot(), EnemyEffects.ReserveSlot());
                var spitter = Actor(director, EnemyAbilityKind.LobProjectile, at + new Vector3(4.5f, 0f, -2f));
                spitter?.SpawnZone(at + new Vector3(1.2f, 0f, 0.4f), spitter.Definition.radius, Long, 0f);
                break;
            case ShowcaseMoment.Down:
                director.SetPhase(GamePhase.Wave, Long);
                Crowd(director, at + new Vector3(6f, 0f, 1.6f), 10, 2.5f, 5f);
                local.Health?.Kill();
                break;
            case ShowcaseMoment.Boons:
                director.Wave.Value = 2;
                director.SetPhase(GamePhase.BoonChoice, 12f);
                var heroes = HeroController.All;
                for (int i = 0; i < heroes.Count; i++) heroes[i].CreateBoonOffer(2);
                local.AcceptBoon(2, local.Offer(1));
                break;
            case ShowcaseMoment.Summary:
                Summary(director, local, config);
                break;
        }
    }

    // An ally of a client that never connects, named and frozen where it stands.
    void Seat(NetworkManager manager, GameConfig config, int i, Vector3 at)
    {
        if (GameDirector.TryGroundPoint(at, out var ground)) at = ground;
        var built = manager.InstantiateHere(config.heroPrefab, at, Quaternion.Identity);
        if (built == null) return;
        var hero = built.GetComponent<HeroController>()!;
        hero.HeroIndex.Value = (i + 1) % Math.Max(1, config.heroes?.Count ?? 1);
        built.GetComponent<NetworkObject>()!.SpawnAsPlayerObject((ulong)(900 + i));
        built.GetComponent<HeroName>()!.PlayerName.Value = s_Allies[i % s_Allies.Length];
        hero.Health?.SetInvulnerable(Long);
        m_Allies.Add(hero);
    }

    static void Crowd(GameDirector director, Vector3 at, int count, float near, float far)
    {
        for (int i = 0; i < count; i++)
        {
            float a = i * 2.399963f;
            float d = near + (far - near) * ((i * 7 % count) / (float)count);
            Actor(director, EnemyAbilityKind.Melee, at + new Vector3(MathF.Sin(a) * d, 0f, MathF.Cos(a) * d));
        }
    }

    // Four heroes' figures, as after a won expedition of a dozen minutes.
    void Summary(GameDirector director, HeroController local, GameConfig config)
    {
        var everyone = new List<HeroController> { local };
        everyone.AddRange(m_Allies);
        int boons = config.boons?.Count ?? 0;
        for (int i = 0; i < everyone.Count; i++)
        {
            var record = everyone[i].RunRecord;
            if (record == null) continue;
            record.Stage(9800f - 1900f * i + 37f * i * i, 61 - 9 * i, i % 3, i == 1 ? 3 : 0, 742f - 3f * i);
            for (int b = 0; b < 4 && boons > 0; b++) record.AddBoon((i * 3 + b * (b + 1)) % boons);
        }
        director.Wave.Value = director.RoomCount;
        director.SetPhase(GamePhase.Victory, 0f);
    }

    /// <summary>A zombie of the first kind with that ability, standing still with its thinking switched off.</summary>
    static ZombieAI? Actor(GameDirector director, EnemyAbilityKind ability, Vector3 at)
    {
        var enemies = GameSession.Config?.enemies;
        if (enemies == null) return null;
        int index = enemies.FindIndex(e => e != null && e.ability == ability);
        if (index < 0 || !GameDirector.TryGroundPoint(at, out var ground)) return null;
        var zombie = director.SpawnEnemyAt(ground, index, false, EliteModifier.None);
        if (zombie == null) return null;
        zombie.Enabled = false;
        if (zombie.Agent != null) zombie.Agent.Enabled = false;
        return zombie;
    }
}
