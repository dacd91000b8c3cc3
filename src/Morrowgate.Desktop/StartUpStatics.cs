using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;

namespace Morrowgate.Desktop;

/// <summary>The program-start state, restored once before the first scene is built.</summary>
public static class StartUpStatics
{
    public static void Reset()
    {
        // START-UP CALL SITE: call Morrowgate.StartUp.ResetStatics() here once the library offers it
        // (projectiles, input hub, settings, tweens, sprites); until then the pieces known today are reset below.
        RenderState.ResetStatics();
        DungeonPortal.ResetStatics();
        DesktopHooks.Reset();
        Application.Reset();
        GameTime.Reset();
    }
}
