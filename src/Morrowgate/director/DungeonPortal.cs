using Morrowgate.Platform;

namespace Morrowgate.Director;

/// <summary>
/// The exit portal of the arena: shows <see cref="seal"/> while closed and <see cref="glow"/> while open,
/// touching them only when the state changes (the scene starts with the seal shown and the glow hidden).
/// </summary>
public sealed class DungeonPortal : Component
{
    /// <summary>
    /// Whether a director exists and its portal is open; until the director takes this over, the portal stays sealed.
    /// The director sets it when it spawns and clears it when it goes.
    /// </summary>
    public static Func<bool>? IsOpenSource { get; set; }

    public SceneObject? seal;
    public SceneObject? glow;

    bool m_Open;

    public bool IsOpen => m_Open;

    public override void OnUpdate()
    {
        var source = IsOpenSource;
        bool open = source != null && source();
        if (open == m_Open) return;
        m_Open = open;
        Show(open);
    }

    void Show(bool open)
    {
        seal?.SetActive(!open);
        glow?.SetActive(open);
    }

    public static void ResetStatics() => IsOpenSource = null;
}
