/*
 * Checks that a portal shows its seal while closed and its glow while open, and that it touches
 * them only when that state changes. The constructor builds a new scene and resets the portal's
 * statics for each test. Tests then set the state through a replaceable source and tick the scene,
 * since the portal reacts during a tick.
 */
using Morrowgate.Director;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Director;

[Collection(SceneCollection.Name)]
public class DungeonPortalTests
{
    readonly DungeonPortal m_Portal;
    readonly SceneObject m_Seal;
    readonly SceneObject m_Glow;
    bool m_Open;

    public DungeonPortalTests()
    {
        Scene.Reset();
        DungeonPortal.ResetStatics();
        var arch = new SceneObject("portal");
        m_Seal = new SceneObject("seal", arch);
        m_Glow = new SceneObject("glow", arch);
        // The objects start out as a closed portal shows them; a portal that stays closed would
        // not correct them.
        m_Glow.SetActive(false);
        m_Portal = arch.AddComponent<DungeonPortal>();
        m_Portal.seal = m_Seal;
        m_Portal.glow = m_Glow;
    }

    [Fact]
    public void Without_a_director_the_portal_stays_sealed()
    {
        Scene.Current.Tick(0.016f);
        Assert.False(m_Portal.IsOpen);
        Assert.True(m_Seal.ActiveSelf);
        Assert.False(m_Glow.ActiveSelf);
    }

    [Fact]
    public void Opening_and_closing_swap_the_seal_and_the_glow()
    {
        // The lambda reads the field at each call, so changing the field is enough to open or
        // close the portal.
        DungeonPortal.IsOpenSource = () => m_Open;
        m_Open = true;
        Scene.Current.Tick(0.016f);
        Assert.False(m_Seal.ActiveSelf);
        Assert.True(m_Glow.ActiveSelf);

        m_Open = false;
        Scene.Current.Tick(0.016f);
        Assert.True(m_Seal.ActiveSelf);
        Assert.False(m_Glow.ActiveSelf);
    }

    [Fact]
    public void A_steady_state_touches_nothing()
    {
        DungeonPortal.IsOpenSource = () => m_Open;
        Scene.Current.Tick(0.016f);
        // Someone else hides the seal while the portal stays closed: the portal leaves it so.
        m_Seal.SetActive(false);
        Scene.Current.Tick(0.016f);
        Assert.False(m_Seal.ActiveSelf);
        // With neither source nor director the portal still counts as closed, so this is no change
        // either.
        DungeonPortal.IsOpenSource = null;
        Scene.Current.Tick(0.016f);
        Assert.False(m_Seal.ActiveSelf);
    }
}
