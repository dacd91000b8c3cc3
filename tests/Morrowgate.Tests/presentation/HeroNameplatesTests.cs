/*
 * Checks the name label over the local hero with a hosted session, the plates and a camera placed
 * by hand. The name is set before hosting, and each change to name or camera is followed by one
 * frame before the label is read again. One label object serves the whole test, so a rename has to
 * update it in place.
 */
using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform.Input;
using Morrowgate.Presentation;
using Morrowgate.Tests.Session;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.Presentation;

[Collection(SceneCollection.Name)]
public sealed class HeroNameplatesTests : IDisposable
{
    readonly HostedSession m_Hosted = new();

    public void Dispose()
    {
        // The camera pose is static and would outlive this test, so it is cleared as well as the
        // session.
        MainCamera.Reset();
        m_Hosted.Dispose();
    }

    [Fact]
    public void The_local_heros_cleaned_name_hangs_over_it_in_gold_and_follows_a_new_name()
    {
        InputState.Current.ScreenSize = new Vector2(1280f, 720f);
        // Outer spaces and a control character (U+0007) must both be gone from the label, while
        // the accented letter stays.
        m_Hosted.Session.PlayerName = "  Zo\u0007é  ";
        var plates = HeroNameplates.Build();
        m_Hosted.Session.Host();
        var hero = HeroController.Local!;
        // Looking straight down on the hero from 20 m up.
        MainCamera.Set(this, hero.Position + new Vector3(0f, 20f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        m_Hosted.Frame();

        var label = plates.LabelAt(0)!;
        Assert.Equal("Zoé", label.Text);
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal(UiKit.Gold, label.Color);
        var at = label.SceneObject.GetComponent<Morrowgate.Platform.UI.UiElement>()!.AnchoredPosition;
        // The screen's centre in interface units (1080 tall): 960 × 540 for 1280 × 720 pixels.
        Assert.True(Vector2.Distance(new Vector2(960f, 540f), at) < 1f, $"label at {at}");

        hero.GetComponent<HeroName>()!.NameRpc("Élodie");
        m_Hosted.Frame();
        Assert.Equal("Élodie", label.Text);

        // Behind the camera nothing is drawn.
        MainCamera.Set(this, hero.Position + new Vector3(0f, -20f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        m_Hosted.Frame();
        // The label is switched off, not destroyed: the same reference is still readable here.
        Assert.False(label.SceneObject.ActiveSelf);
    }
}
