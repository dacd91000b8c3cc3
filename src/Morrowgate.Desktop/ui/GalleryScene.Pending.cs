using Morrowgate.Platform;

namespace Morrowgate.Desktop.UI;

// The hero cards and the settings panel join the gallery once the hero records and the settings store land.
internal sealed partial class GalleryScene
{
    void BuildHeroCards(SceneObject parent)
    {
    }

    void BuildSettings(SceneObject parent)
    {
    }
}
