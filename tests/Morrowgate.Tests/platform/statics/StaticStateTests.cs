using Xunit;

namespace Morrowgate.Tests.Platform.Statics;

/// <summary>
/// Every static field that holds state is either put back by the program's one reset or marked as outliving runs:
/// after two fights and the reset, a process looks like a new one. The engine's lookups belong to the scene, so a
/// new scene starts without the last one's colliders, agents, renderers or canvases.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class StaticStateTests
{
    [Fact]
    public void After_two_fights_the_one_reset_leaves_every_static_field_as_a_new_process_has_it()
    {
        string desktop = DesktopExecutable.Path;
        Assert.True(File.Exists(desktop), "the desktop program is not built at " + desktop);
        var fresh = new FreshProcess(desktop);
        try
        {
            Assert.NotSame(typeof(StartUp).Assembly, fresh.Get("Morrowgate"));
            var probe = fresh.Get("Morrowgate.Tests").GetType(typeof(StaticStateProbe).FullName!, throwOnError: true)!;
            var differences = (string[])probe.GetMethod(nameof(StaticStateProbe.Differences))!
                .Invoke(null, new object[] { "Morrowgate.Desktop.StartUpStatics" })!;
            Assert.True(differences.Length == 0,
                "static fields neither reset by StartUp.ResetStatics (or the desktop's StartUpStatics.Reset) nor marked [ProcessWide(why)]:\n"
                + string.Join("\n", differences));
        }
        finally
        {
            fresh.Unload();
        }
    }
}
