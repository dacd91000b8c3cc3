using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform.Preferences;
using Morrowgate.Session;
using Morrowgate.Settings;
using Morrowgate.Tests.Heroes;
using Morrowgate.UI;

namespace Morrowgate.Tests.UI;

/// <summary>
/// One host with its own hero, the five-room dungeon and the whole interface in a match: the readouts read the
/// director's and the hero's replicated values, which the test sets on the server.
/// </summary>
public sealed class HudHost : IDisposable
{
    public readonly HeroHost Net;
    public readonly Hud Hud;
    public readonly HeroController Hero;

    public HudHost()
    {
        // Fresh settings: a left-handed layout or a frame counter left on by another test changes the screens.
        PreferenceStore.Current = new MemoryPreferences();
        Net = new HeroHost();
        Net.Config.dungeon = new DungeonDefinition();
        Net.Config.boons = new List<BoonDefinition>
        {
            new() { displayName = "Volée", description = "Un projectile de plus", color = new(0.9f, 0.5f, 0.2f, 1f) },
            new() { displayName = "Éventail", description = "Tirs en éventail" },
            new() { displayName = "Ricochet", description = "Rebondit une fois" },
            new() { displayName = "Perforant", description = "Traverse les zombies" },
        };
        Hero = Net.SpawnHero(Vector3.Zero);
        Hud = HudTemplate.Build();
        Net.Frames(2);
        Hud.OnInGameChanged(true);
        Net.Frames(1);
    }

    public GameDirector Director => Net.Director;

    /// <summary>The current phase with that many seconds left on its countdown.</summary>
    public void Phase(GamePhase phase, float secondsLeft)
    {
        Director.Phase.Value = phase;
        Director.PhaseEndTime.Value = Director.ServerTime + secondsLeft;
    }

    public void Frames(int count) => Net.Frames(count);

    public void Dispose()
    {
        Net.Dispose();
        PreferenceStore.UseMemory();
        GameSettings.ResetStatics();
    }
}

/// <summary>A boss as the interface sees it, with a real replicated health.</summary>
public sealed class FakeBoss : IBossStatus
{
    public Health? Health { get; set; }
    public string DisplayName { get; set; } = "Le Roi des tombes";
    public bool ShieldActive { get; set; }
    public int CrystalsRequired { get; set; } = 2;
    public int CrystalsBroken { get; set; }
    public float CrystalWindowEnd { get; set; }
    public float CrystalWindowSeconds { get; set; } = 3f;
}
