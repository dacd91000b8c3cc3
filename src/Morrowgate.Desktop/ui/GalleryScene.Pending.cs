using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.UI;

namespace Morrowgate.Desktop.UI;

// The hero cards and the settings panel join the gallery once the hero records and the settings store land.
internal sealed partial class GalleryScene
{
    void BuildHeroCards(SceneObject parent)
    {
    }

    void BuildSettings(SceneObject parent)
    {
        var panel = SettingsPanelTemplate.Create(parent, new Vector2(1f, 0.5f), new Vector2(-36f, 0f), dimBehind: false);
        panel.Show();
    }
}
