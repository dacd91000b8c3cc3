/*
 * Builds the in-game screen as a tree of scene objects and stores the parts that change in Hud's
 * public fields, through which Hud later drives them. BuildGame creates the root panel and calls
 * the other builders in drawing order, later siblings lying over earlier ones. The tree must be
 * complete before Hud.Wire runs, because Wire skips null buttons and connects only once. The
 * panel, the touch controls, the boss bar and the crystal line start inactive, and Hud shows the
 * panel on entering a match.
 */
using System.Numerics;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

// The in-game display: readouts, banners, the boss bar, the super and pause buttons, the flash and the sticks.
public static partial class HudTemplate
{
    static void BuildGame(Hud hud, SceneObject parent)
    {
        var panel = UiBuild.Fill(parent, "HudPanel");
        panel.SceneObject.SetActive(false);
        var p = panel.SceneObject;
        hud.hudPanel = p;

        // The red flash sits under everything and never takes a pointer.
        var flash = UiBuild.Fill(p, "HitFlash");
        UiBuild.Image(flash, UiPanels.Vignette(), new Rgba(0.9f, 0.05f, 0.05f, 1f)).RaycastTarget = false;
        // Starts at zero opacity, so the flash is unseen until the group's alpha is raised.
        hud.hitFlash = UiBuild.Group(flash, 0f);
        hud.hitFlash.BlocksRaycasts = false;

        // Built before the super button, which lies inside the aim stick's capture zone and has to
        // sit above it to receive its own presses.
        BuildTouchControls(hud, p);
        BuildReadouts(hud, p);
        BuildBossBar(hud, p);
        BuildSuper(hud, p);

        // Once the pivot is centred below, the offset places the button's middle 80 units from
        // both edges; at 100 wide, that leaves a gap of 30.
        hud.pauseButton = Button(p, "Pause", "II", new Rgba(0.3f, 0.28f, 0.55f), UiBuild.TopRight, new Vector2(-80f, -80f),
            new Vector2(100f, 100f), Rgba.White);
        // Centred on its spot, so the left-handed mirror keeps it the same distance from the other edge.
        hud.pauseButton.GetComponent<UiElement>()!.Pivot = new Vector2(0.5f, 0.5f);
        hud.pauseButton.SceneObject.AddComponent<LeftHandMirror>();

        var hint = Text(p, "DesktopHint", ControlHints.KeyboardMouse,
            24f, UiKit.MutedText, UiBuild.BottomCenter, new Vector2(-120f, 22f), new Vector2(1300f, 36f), wrap: false);
        // Hud shows this object only outside touch mode, the opposite of the touch controls.
        hud.desktopHint = hint.SceneObject;

        hud.waveBanner = UiKit.Banner(p, "WaveBanner", new Vector2(0f, 150f), 120f);
        hud.bossBanner = UiKit.Banner(p, "BossBanner", new Vector2(0f, 10f), 130f);
        // Needs BuildSuper to have run, since that assigns the button. The order here is the order
        // in which keyboard or gamepad navigation walks the Game screen.
        hud.gameButtons.Add(hud.superButton!);
        hud.gameButtons.Add(hud.pauseButton);
    }

    static void BuildReadouts(Hud hud, SceneObject p)
    {
        var room = UiKit.Panel(p, "RoomPanel", UiBuild.TopLeft, new Vector2(30f, -30f), new Vector2(424f, 150f),
            UiKit.PanelColor.WithAlpha(0.88f));
        var badge = UiBuild.Element(room.SceneObject, "RoomBadge", UiBuild.TopLeft, new Vector2(22f, -14f), new Vector2(296f, 64f));
        hud.waveText = Text(badge.SceneObject, "Room", "SALLE 1/5", 50f, UiKit.Gold, UiBuild.Center, Vector2.Zero,
            new Vector2(296f, 64f), UiTextAnchor.MiddleLeft, bold: true, wrap: false);
        var skull = UiBuild.Element(room.SceneObject, "ZombieIcon", UiBuild.TopLeft, new Vector2(22f, -88f), new Vector2(46f, 46f));
        UiBuild.Image(skull, UiSprites.Disc(), new Rgba(0.45f, 0.75f, 0.35f));
        Text(skull.SceneObject, "Face", "☠", 34f, new Rgba(0.08f, 0.12f, 0.05f), UiBuild.Center, Vector2.Zero, new Vector2(46f, 46f),
            wrap: false).ShadowColor = Rgba.Clear;
        // The count has 90 units, from 80 to 170, before its label begins at 172; without
        // wrapping, a longer number would run on towards the label.
        hud.zombieText = Text(room.SceneObject, "Zombies", "0", 40f, UiKit.TextColor, UiBuild.TopLeft, new Vector2(80f, -84f),
            new Vector2(90f, 54f), UiTextAnchor.MiddleLeft, bold: true, wrap: false);
        Text(room.SceneObject, "ZombiesLabel", "zombies restants", 24f, UiKit.MutedText, UiBuild.TopLeft, new Vector2(172f, -88f),
            new Vector2(240f, 46f), UiTextAnchor.MiddleLeft, wrap: false);

        // The room panel ends 180 units below the top (30 + 150), so this line at 192 clears it by
        // 12.
        hud.challengeText = Text(p, "Challenge", "", 28f, Rgba.White, UiBuild.TopLeft, new Vector2(34f, -192f),
            new Vector2(560f, 40f), UiTextAnchor.MiddleLeft, bold: true, wrap: false);
        hud.phaseText = Text(p, "Countdown", "", 46f, UiKit.TextColor, UiBuild.Center, new Vector2(0f, 250f),
            new Vector2(1000f, 110f), bold: true, wrap: false);
        // Sits just under the boss bar, which ends at 144 (26 + 118), so both can be visible
        // together.
        hud.crystalInstruction = Text(p, "Crystals", "", 34f, new Rgba(0.55f, 0.85f, 1f), UiBuild.TopCenter, new Vector2(0f, -160f),
            new Vector2(1180f, 50f), bold: true, wrap: false);
        hud.crystalInstruction.SceneObject.SetActive(false);
    }

    static void BuildBossBar(Hud hud, SceneObject p)
    {
        // The bar and its shadow show and hide together, and pop from the bar's centre.
        var holder = UiBuild.Element(p, "BossBar", UiBuild.TopCenter, new Vector2(0f, -26f), new Vector2(760f, 118f));
        // Moving the pivot from the top edge to the centre would shift the bar up by half its
        // height. The position is therefore lowered by 59, half of 118: the centre lands 85 below
        // the top and the upper edge stays at 26.
        holder.Pivot = new Vector2(0.5f, 0.5f);
        holder.AnchoredPosition = new Vector2(0f, -26f - 59f);
        var bar = UiKit.Panel(holder.SceneObject, "Body", UiBuild.Center, Vector2.Zero, new Vector2(760f, 118f),
            new Rgba(0.12f, 0.06f, 0.14f, 0.95f));
        var b = bar.SceneObject;
        hud.bossBar = holder.SceneObject;
        // Spans 16 to 104 across the bar; the name and the track both start at 122, so a change of
        // size here affects them too.
        var portrait = UiBuild.Element(b, "Portrait", new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(88f, 88f));
        UiBuild.Image(portrait, UiSprites.Disc(), new Rgba(0.55f, 0.18f, 0.22f));
        Text(portrait.SceneObject, "Skull", "☠", 54f, new Rgba(1f, 0.85f, 0.8f), UiBuild.Center, Vector2.Zero, new Vector2(88f, 88f),
            wrap: false);
        hud.bossPortrait = UiBuild.Image(UiBuild.Fill(portrait.SceneObject, "Picture", 6f), null, Rgba.White);
        // There is no sprite yet, so the picture stays off and the skull beneath it shows instead.
        hud.bossPortrait.Enabled = false;
        hud.bossName = Text(b, "Name", "", 30f, new Rgba(1f, 0.6f, 0.55f), UiBuild.TopLeft, new Vector2(122f, -10f),
            new Vector2(600f, 40f), UiTextAnchor.MiddleLeft, bold: true, wrap: false);
        var track = UiBuild.Element(b, "Track", UiBuild.TopLeft, new Vector2(122f, -58f), new Vector2(610f, 38f));
        UiBuild.Image(track, UiKit.PillOf(Rgba.White), UiKit.TrackColor, UiImageType.Sliced);
        // Created before the fill, so it is seen only where it is the longer of the two: with the
        // trail at 0.8 and the fill at 0.6, the pale strip covers the part between them.
        hud.bossTrail = UiBuild.Image(UiBuild.Fill(track.SceneObject, "Trail", 4f), UiKit.PillOf(Rgba.White),
            new Rgba(1f, 0.88f, 0.7f), UiImageType.Filled);
        // The sprite carries its own reds, so the white tint leaves them unchanged.
        hud.bossFill = UiBuild.Image(UiBuild.Fill(track.SceneObject, "Fill", 4f), UiSprites.Pill(Red, Red * 0.4f, "bossbar"),
            Rgba.White, UiImageType.Filled);
        hud.bossHpText = Text(track.SceneObject, "Hp", "", 24f, Rgba.White, UiBuild.Center, Vector2.Zero, new Vector2(610f, 38f),
            bold: true, wrap: false);
        holder.SceneObject.SetActive(false);
    }

    static void BuildSuper(Hud hud, SceneObject p)
    {
        // With the pivot centred, the middle is 195 units from the right and bottom edges; half of
        // 210 is 105, which leaves a margin of 90.
        var e = UiBuild.Element(p, "Super", new Vector2(1f, 0f), new Vector2(-195f, 195f), new Vector2(210f, 210f));
        e.Pivot = new Vector2(0.5f, 0.5f);
        var o = e.SceneObject;
        o.AddComponent<LeftHandMirror>();
        var glow = UiBuild.Fill(o, "Glow", -30f);
        hud.superGlow = UiBuild.Image(glow, UiSprites.Ring(0.09f), UiKit.Gold.WithAlpha(0.9f));
        // The glow, the track and the charge ring are only drawn; the glow reaches past the button
        // and would otherwise take presses outside it.
        hud.superGlow.RaycastTarget = false;
        // Off until the super calls for it; Wire supplies a ring sprite if this one is missing.
        hud.superGlow.Enabled = false;
        UiBuild.Image(UiBuild.Fill(o, "Track"), UiSprites.Ring(0.12f), new Rgba(0.06f, 0.05f, 0.14f, 0.85f)).RaycastTarget = false;
        // Lies exactly over the track ring, with the same thickness, so the dark track shows
        // wherever the charge has not reached. The fill amount runs from 0, empty, to 1, a full
        // circle.
        hud.superFill = UiBuild.Image(UiBuild.Fill(o, "Charge"), UiSprites.Ring(0.12f), UiKit.Gold, UiImageType.Filled);
        hud.superFill.FillMethod = UiFillMethod.Radial360;
        hud.superFill.RaycastTarget = false;
        hud.superFill.FillAmount = 0f;
        var body = UiBuild.Fill(o, "Body", 28f);
        UiBuild.Image(body, UiSprites.Disc(), new Rgba(0.42f, 0.24f, 0.82f));
        var icon = UiBuild.Fill(o, "Icon", 28f);
        // The star and the label are children of this element, so moving or scaling it carries
        // both.
        hud.superIcon = icon;
        Text(icon.SceneObject, "Star", "★", 70f, UiKit.Gold, UiBuild.Center, new Vector2(0f, 16f), new Vector2(150f, 90f), wrap: false);
        Text(icon.SceneObject, "Label", "SUPER", 28f, Rgba.White, UiBuild.Center, new Vector2(0f, -38f), new Vector2(150f, 40f),
            bold: true, wrap: false);
        hud.superButton = o.AddComponent<PushButton>();
        o.AddComponent<UiButton>();
        // The button takes presses over its whole disc.
        UiBuild.Image(e, null, Rgba.Clear);
    }

    static void BuildTouchControls(Hud hud, SceneObject p)
    {
        var controls = UiBuild.Fill(p, "TouchControls");
        hud.touchControls = controls.SceneObject;
        // The two zones split the screen at half its width and stop at 78% of its height, leaving
        // the top strip free for the readouts and the pause button.
        Stick(controls.SceneObject, "MoveStick", VirtualJoystick.Kind.Move, new Vector2(0f, 0f), new Vector2(0.5f, 0.78f),
            new Vector2(0f, 0f), new Vector2(240f, 230f));
        // The base is 240 wide and centred 450 from the right edge, so it spans 330 to 570. The
        // super button ends at 300, which leaves 30 between them.
        Stick(controls.SceneObject, "AimStick", VirtualJoystick.Kind.Aim, new Vector2(0.5f, 0f), new Vector2(1f, 0.78f),
            new Vector2(1f, 0f), new Vector2(-450f, 230f));
        // Hud.OnUpdate turns the sticks on during a match while touch mode is active.
        controls.SceneObject.SetActive(false);
    }

    /// <summary>A stick: its capture zone (anchors of the screen) and a base resting at that offset from a corner.</summary>
    static VirtualJoystick Stick(SceneObject parent, string name, VirtualJoystick.Kind kind, Vector2 zoneMin, Vector2 zoneMax,
        Vector2 restAnchor, Vector2 restPosition)
    {
        var zone = UiBuild.Fill(parent, name);
        zone.AnchorMin = zoneMin;
        zone.AnchorMax = zoneMax;
        // With no extra size, the zone is exactly its anchor rectangle: anchors 0.5 to 1 on a
        // parent 1920 wide give 960.
        zone.SizeDelta = Vector2.Zero;
        // An invisible image makes the whole zone take presses.
        UiBuild.Image(zone, null, Rgba.Clear);

        // The rest anchor is relative to the zone, not the screen. It works as a screen corner
        // because each zone touches the bottom corner its stick rests in.
        var background = UiBuild.Element(zone.SceneObject, "Base", restAnchor, restPosition, new Vector2(240f, 240f));
        background.Pivot = new Vector2(0.5f, 0.5f);
        var glow = UiBuild.Fill(background.SceneObject, "Glow", -44f);
        var glowImage = UiBuild.Image(glow, null, Rgba.White);
        // This and the other drawn parts ignore pointers, so a press on the base still reaches the
        // zone behind it.
        glowImage.RaycastTarget = false;
        var baseImage = UiBuild.Image(UiBuild.Fill(background.SceneObject, "Disc"), null, Rgba.White);
        baseImage.RaycastTarget = false;
        var ringImage = UiBuild.Image(UiBuild.Fill(background.SceneObject, "Ring"), null, new Rgba(1f, 1f, 1f, 0.45f));
        ringImage.RaycastTarget = false;
        var handle = UiBuild.Element(background.SceneObject, "Knob", UiBuild.Center, Vector2.Zero, new Vector2(108f, 108f));
        var knobImage = UiBuild.Image(handle, null, Rgba.White);
        knobImage.RaycastTarget = false;

        var stick = new VirtualJoystick
        {
            kind = kind,
            background = background,
            handle = handle,
            baseImage = baseImage,
            ringImage = ringImage,
            glowImage = kind == VirtualJoystick.Kind.Aim ? glowImage : null,
            knobImage = knobImage,
        };
        // The move stick is given no reference to its glow, so it could not switch the image off
        // itself.
        if (kind != VirtualJoystick.Kind.Aim) glowImage.Enabled = false;
        // Attached only after its fields are set, so the stick never runs without its parts.
        zone.SceneObject.AddComponent(stick);
        return stick;
    }
}
