using System.Numerics;
using Morrowgate.Platform;

namespace Morrowgate.Presentation;

/// <summary>
/// Where game code asks for a local effect (an impact spark, a death puff): the effects library plays it, and
/// anyone listening to <see cref="Requested"/> hears of it too. Without the library's template nothing shows.
/// </summary>
public static class FxHook
{
    public static event FxRequestHandler? Requested;

    public static void Play(FxKind kind, Vector3 position, Quaternion rotation, Rgba color, float scale)
    {
        Requested?.Invoke(kind, position, rotation, color, scale);
        FxLibrary.Play(kind, position, rotation, color, scale);
    }

    public static void Play(FxKind kind, Vector3 position, Rgba color, float scale) =>
        Play(kind, position, Quaternion.Identity, color, scale);

    internal static void ResetStatics() => Requested = null;
}
