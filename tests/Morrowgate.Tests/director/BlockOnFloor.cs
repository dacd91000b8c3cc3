using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using static Morrowgate.Tests.Physics.ColliderFixture;

namespace Morrowgate.Tests.Director;

/// <summary>
/// A fresh scene with a 20 × 20 m floor, one box standing on it and the navigation grid built over both: the
/// ground that the enemies' placement tests ask about. The scene and the statics are reset on both ends.
/// </summary>
public abstract class BlockOnFloor : IDisposable
{
    protected BlockOnFloor(Vector3 center, Vector3 size, string name, NavGridSettings settings)
    {
        StartUp.ResetStatics();
        Reset();
        Floor();
        Box(center, size, name);
        NavGrid.Current = NavGrid.Build(new Vector3(-10f, 0f, -10f), new Vector3(10f, 0f, 10f), settings);
    }

    public void Dispose()
    {
        Scene.Reset();
        StartUp.ResetStatics();
    }
}
