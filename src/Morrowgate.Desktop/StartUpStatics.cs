using Morrowgate.Platform;

namespace Morrowgate.Desktop;

/// <summary>The program-start state, restored once before the first scene is built.</summary>
public static class StartUpStatics
{
    public static void Reset()
    {
        StartUp.ResetStatics();
        DesktopHooks.Reset();
    }
}
