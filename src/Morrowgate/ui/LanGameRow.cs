using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>One line of the join screen's list of games: a button the width of the list with who hosts, the room and
/// the phase on the left and whether it can be joined on the right.</summary>
public sealed class LanGameRow
{
    public PushButton? button;
    public UiText? host, info, state;

    /// <summary>The address a click joins, as it would be typed.</summary>
    public string address = "";

    public SceneObject? Root => button?.SceneObject;
}
