/*
 * Checks a line component's stored points: an oversized count is capped, broken writes leave the
 * points alone, and world lookups depend on UseWorldSpace.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Xunit;

namespace Morrowgate.Tests.Platform.Render;

[Collection(SceneCollection.Name)]
public class LineRendererTests
{
    [Fact]
    public void Points_are_clamped_to_the_buffer_broken_points_are_ignored_and_local_points_follow_the_object()
    {
        Scene.Reset();
        var obj = new SceneObject("aim") { LocalPosition = new Vector3(2f, 0f, 3f) };
        var line = obj.AddComponent<LineRenderer>();
        Assert.Contains(line, LineRenderer.All);

        line.SetPointCount(LineRenderer.MaxPoints + 10);
        Assert.Equal(LineRenderer.MaxPoints, line.PointCount);
        line.SetLine(new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 5f));
        Assert.Equal(2, line.PointCount);
        // Both writes must be dropped, one for its NaN coordinate and one for an index past the
        // largest buffer, so point 1 still reads (0, 0, 5).
        line.SetPoint(1, new Vector3(float.NaN, 0f, 0f));
        line.SetPoint(LineRenderer.MaxPoints, Vector3.One);
        Assert.Equal(new Vector3(0f, 0f, 5f), line.GetPoint(1));

        Assert.Equal(new Vector3(0f, 0f, 1f), line.GetWorldPoint(0));
        line.UseWorldSpace = false;
        // The object's position (2, 0, 3) plus the local point (0, 0, 1) gives (2, 0, 4).
        Assert.Equal(new Vector3(2f, 0f, 4f), line.GetWorldPoint(0));
    }
}
