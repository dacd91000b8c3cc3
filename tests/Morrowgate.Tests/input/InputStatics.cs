using Morrowgate.Platform;

namespace Morrowgate.Tests.Input;

/// <summary>Puts every process-wide piece the input path reads back to a fresh start.</summary>
static class InputStatics
{
    public static void Reset()
    {
        Scene.Reset();
        GameTime.Reset();
        Application.Reset();
        StartUp.ResetStatics();
    }
}
