/*
 * Lays out the host's companion controls once and stores each in the Hud, which other code reads
 * to fill in the hero's name and to show or hide them. The strip and its three removal buttons end
 * up inactive, and no click handling is attached here.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

// The waiting room's companions, for the host: « Ajouter un compagnon » with the hero it will play shown on the
// button (the arrows beside it choose another), and a button to take back each companion until the launch.
public static partial class HudTemplate
{
    static void BuildCompanions(Hud hud, SceneObject card)
    {
        var strip = UiBuild.Element(card, "Companions", UiBuild.BottomCenter, new Vector2(0f, 202f), new Vector2(1200f, 104f));
        var s = strip.SceneObject;
        hud.companionStrip = s;
        hud.companionPrevious = Button(s, "CompanionPrevious", "<", Violet, UiBuild.Center, new Vector2(-555f, 0f), new Vector2(80f, 80f),
            Rgba.White);
        hud.addCompanionButton = Button(s, "AddCompanion", Hud.AddCompanionLabel, Green, UiBuild.Center, new Vector2(-295f, 0f),
            new Vector2(420f, 104f));
        // Looked up before the Hero text joins the same button, so the search cannot return that
        // one; the label then moves up 16 to leave room for the hero line at -26.
        var label = hud.addCompanionButton.SceneObject.GetComponentInChildren<UiText>()!;
        label.FontSize = 30f;
        label.SceneObject.GetComponent<UiElement>()!.AnchoredPosition = new Vector2(0f, 16f);
        hud.companionHero = Text(hud.addCompanionButton.SceneObject, "Hero", "", 22f, new Rgba(0.08f, 0.2f, 0.06f), UiBuild.Center,
            new Vector2(0f, -26f), new Vector2(400f, 32f), bold: true, wrap: false);
        hud.companionHero.ShadowColor = Rgba.Clear;
        hud.companionNext = Button(s, "CompanionNext", ">", Violet, UiBuild.Center, new Vector2(-35f, 0f), new Vector2(80f, 80f), Rgba.White);
        hud.removeCompanionButtons = new PushButton[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at 150, 340 and 530, leaving 14 between buttons 176 wide. Names and
            // labels count from 1, the array from 0.
            var remove = Button(s, "RemoveCompanion" + (i + 1), Hud.RemoveCompanionLabel(i + 1), Red, UiBuild.Center,
                new Vector2(150f + i * 190f, 0f), new Vector2(176f, 72f), Rgba.White);
            remove.SceneObject.GetComponentInChildren<UiText>()!.FontSize = 24f;
            remove.SceneObject.SetActive(false);
            hud.removeCompanionButtons[i] = remove;
        }
        s.SetActive(false);
    }
}
