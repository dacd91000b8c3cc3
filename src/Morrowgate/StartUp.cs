using Morrowgate.Arena;
using Morrowgate.Audio;
using Morrowgate.Boss;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.Render;
using Morrowgate.Platform.UI;
using Morrowgate.Presentation;
using Morrowgate.Session;
using Morrowgate.Settings;
using Morrowgate.UI;

namespace Morrowgate;

/// <summary>
/// The program's earliest stage: static state from a previous run in the same process is dropped here, in the one
/// place that does it. The engine's lookups (colliders, agents, renderers, canvases) are not listed: they belong
/// to the scene and go with it. A new static field is either reset from here or marked <see cref="ProcessWideAttribute"/>.
/// </summary>
public static class StartUp
{
    /// <summary>Runs once before the first scene is built (and between scenes in tests that rebuild one).</summary>
    public static void ResetStatics()
    {
        Application.Reset();
        GameTime.Reset();
        Templates.Clear();
        SpawnPoint.ResetRegistries();
        InputHub.ResetStatics();
        InputState.Reset();
        MainCamera.Reset();
        LocalHero.Reset();
        TopDownCamera.ResetStatics();
        GameSettings.ResetStatics();
        GraphicsQuality.ResetStatics();
        ArenaBuilder.MergeStatic = true;
        Haptics.Reset();
        DungeonPortal.ResetStatics();
        Tween.ResetStatics();
        UiSprites.ResetStatics();
        UiSystem.ResetStatics();
        FrameReport.Reset();
        GameSession.ResetStatics();
        MatchRoster.ResetStatics();
        GameDirector.ResetStatics();
        HeroController.ResetStatics();
        Projectile.ResetStatics();
        FxPulse.ResetStatics();
        FxHook.ResetStatics();
        FxLibrary.ResetStatics();
        SoundEvents.ResetStatics();
        CharacterFx.GloballyDisabled = false;
        HealthBar.GloballyDisabled = false;
        HeroMarkers.ResetStatics();
        ZombieAI.ResetStatics();
        BossStatus.ResetStatics();
        EnemyEffects.ResetStatics();
        BossTelegraph.ResetStatics();
        BossController.ResetStatics();
        BossCrystal.ResetStatics();
    }
}
