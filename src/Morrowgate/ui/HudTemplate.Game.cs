using System.Numerics;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

// The in-game display: readouts, banners, the boss bar, the super and pause buttons, the flash and the sticks.
public static partial class HudTemplate
{
    // The in-game display holds in 1280 × 720 units (what 150 % leaves of a 1280 × 720 window): the room and the
    // team on the left, the pause and the frame counter on the right (both sides swap for the left-handed), the
    // boss bar, the countdown and the banners at the top in the middle, away from the heroes at the centre, the
    // crystal instruction at the bottom between the hint and the super.
    public const float Margin = 24f;

    static void BuildGame(Hud hud, SceneObject parent)
    {
        var panel = UiBuild.Fill(parent, "HudPanel");
        // The in-game display is laid out to hold in 1280 × 720 units, which 150 % leaves of the smallest window.
        Scaled(hud, panel, new Vector2(1280f, 720f));
        panel.SceneObject.SetActive(false);
        var p = panel.SceneObject;
        hud.hudPanel = p;

        // The red flash sits under everything and never takes a pointer.
        var flash = UiBuild.Fill(p, "HitFlash");
        UiBuild.Image(flash, UiPanels.Vignette(), new Rgba(0.9f, 0.05f, 0.05f, 1f)).RaycastTarget = false;
        hud.hitFlash = UiBuild.Group(flash, 0f);
        hud.hitFlash.BlocksRaycasts = false;

        BuildTouchControls(hud, p);
        BuildReadouts(hud, p);
        BuildParty(hud, p);
        BuildBossBar(hud, p);
        BuildSuper(hud, p);
        BuildDown(hud, p);

        hud.pauseButton = Button(p, "Pause", "II", new Rgba(0.3f, 0.28f, 0.55f), UiBuild.TopRight, new Vector2(-Margin - 44f, -Margin - 44f),
            new Vector2(88f, 88f), Rgba.White);
        // Centred on its spot, so the left-handed mirror keeps it the same distance from the other edge.
        hud.pauseButton.GetComponent<UiElement>()!.Pivot = new Vector2(0.5f, 0.5f);
        hud.pauseButton.SceneObject.AddComponent<LeftHandMirror>();

        // Two lines on the thumb's side of the screen, clear of the super button.
        var hint = Text(p, "DesktopHint", ControlHints.KeyboardMouse, 20f, UiKit.MutedText, UiBuild.BottomLeft,
            new Vector2(Margin, 14f), new Vector2(880f, 52f), UiTextAnchor.LowerLeft);
        hint.LineSpacing = 1f;
        Mirrored(hint.Element);
        hud.desktopHint = hint.SceneObject;

        hud.waveBanner = TopBanner(p, "WaveBanner", 265f, 80f);
        hud.bossBanner = TopBanner(p, "BossBanner", 220f, 96f);
        hud.gameButtons.Add(hud.superButton!);
        hud.gameButtons.Add(hud.pauseButton);
    }

    /// <summary>Centres the element on its spot and mirrors it for the left-handed.</summary>
    static void Mirrored(UiElement e)
    {
        var size = e.SizeDelta;
        var pivot = e.Pivot;
        e.Pivot = new Vector2(0.5f, pivot.Y);
        e.AnchoredPosition += new Vector2((0.5f - pivot.X) * size.X, 0f);
        e.SceneObject.AddComponent<LeftHandMirror>();
    }

    /// <summary>A banner centred that far below the top edge, its boxes within the narrowest display.</summary>
    static Banner TopBanner(SceneObject p, string name, float fromTop, float titleSize)
    {
        var banner = UiKit.Banner(p, name, Vector2.Zero, titleSize, 1100f);
        var e = banner.GetComponent<UiElement>()!;
        e.AnchorMin = e.AnchorMax = new Vector2(0.5f, 1f);
        e.Pivot = new Vector2(0.5f, 0.5f);
        e.AnchoredPosition = new Vector2(0f, -fromTop);
        return banner;
    }

    static void BuildReadouts(Hud hud, SceneObject p)
    {
        var room = UiKit.Panel(p, "RoomPanel", UiBuild.TopLeft, new Vector2(Margin, -Margin), new Vector2(360f, 150f),
            UiKit.PanelColor.WithAlpha(0.88f));
        Mirrored(room.Element);
        if (p.Find("RoomPanelShadow")?.GetComponent<UiElement>() is { } shadow) Mirrored(shadow);
        hud.roomPanel = room.Element;
        var badge = UiBuild.Element(room.SceneObject, "RoomBadge", UiBuild.TopLeft, new Vector2(20f, -10f), new Vector2(320f, 56f));
        hud.waveText = Text(badge.SceneObject, "Room", "SALLE 1/5", 44f, UiKit.Gold, UiBuild.Center, Vector2.Zero,
            new Vector2(320f, 56f), UiTextAnchor.MiddleLeft, bold: true, wrap: false);
        var skull = UiBuild.Element(room.SceneObject, "ZombieIcon", UiBuild.TopLeft, new Vector2(20f, -70f), new Vector2(40f, 40f));
        UiBuild.Image(skull, UiSprites.Disc(), new Rgba(0.45f, 0.75f, 0.35f));
        Text(skull.SceneObject, "Face", "☠", 30f, new Rgba(0.08f, 0.12f, 0.05f), UiBuild.Center, Vector2.Zero, new Vector2(40f, 40f),
            wrap: false).ShadowColor = Rgba.Clear;
        hud.zombieText = Text(room.SceneObject, "Zombies", "0", 34f, UiKit.TextColor, UiBuild.TopLeft, new Vector2(70f, -66f),
            new Vector2(80f, 48f), UiTextAnchor.MiddleLeft, bold: true, wrap: false);
        Text(room.SceneObject, "ZombiesLabel", "zombies restants", 22f, UiKit.MutedText, UiBuild.TopLeft, new Vector2(150f, -70f),
            new Vector2(200f, 40f), UiTextAnchor.MiddleLeft, wrap: false);
        // The room's challenge, on the panel's last line.
        hud.challengeText = Text(room.SceneObject, "Challenge", "", 21f, Rgba.White, UiBuild.TopLeft, new Vector2(20f, -112f),
            new Vector2(330f, 32f), UiTextAnchor.MiddleLeft, bold: true, wrap: false);

        // At the top in the middle, where the boss bar stands once a boss is in; never both at once.
        hud.phaseText = Text(p, "Countdown", "", 36f, UiKit.TextColor, UiBuild.TopCenter, new Vector2(0f, -Margin - 10f),
            new Vector2(460f, 84f), bold: true, wrap: false);
        hud.phaseText.ShrinkToFit = true;
        hud.phaseText.MinShrink = 0.8f;
        hud.phaseText.Element.Pivot = new Vector2(0.5f, 0.5f);
        hud.phaseText.Element.AnchoredPosition = new Vector2(0f, -Margin - 52f);
        // At the bottom, between the hint and the super button.
        hud.crystalInstruction = Text(p, "Crystals", "", 26f, new Rgba(0.55f, 0.85f, 1f), UiBuild.BottomCenter, new Vector2(0f, 76f),
            new Vector2(640f, 72f), bold: true);
        hud.crystalInstruction.LineSpacing = 1f;
        hud.crystalInstruction.SceneObject.SetActive(false);
    }

    /// <summary>The other heroes under the room panel: each one's name, its health, and whether it is down.</summary>
    static void BuildParty(Hud hud, SceneObject p)
    {
        var party = UiBuild.Element(p, "Party", UiBuild.TopLeft, new Vector2(Margin, -Margin - 166f), new Vector2(300f, 3 * 40f));
        Mirrored(party);
        hud.partyPanel = party;
        hud.partyNames = new UiText?[3];
        hud.partyFills = new UiImage?[3];
        hud.partyStates = new UiText?[3];
        hud.partyRows = new SceneObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var row = UiBuild.Element(party.SceneObject, "Ally" + i, UiBuild.TopLeft, new Vector2(0f, -40f * i), new Vector2(300f, 36f));
            UiBuild.Image(row, UiPanels.Card(), UiKit.DeepColor.WithAlpha(0.72f), UiImageType.Sliced).RaycastTarget = false;
            var r = row.SceneObject;
            hud.partyRows[i] = r;
            var name = Text(r, "Name", "", 20f, UiKit.TextColor, UiBuild.TopLeft, new Vector2(10f, -2f), new Vector2(182f, 32f),
                UiTextAnchor.MiddleLeft, bold: true, wrap: false);
            name.RichText = false;
            name.ShrinkToFit = true;
            hud.partyNames[i] = name;
            var track = UiBuild.Element(r, "Track", UiBuild.TopLeft, new Vector2(198f, -12f), new Vector2(92f, 12f));
            UiBuild.Image(track, UiKit.PillOf(Rgba.White), UiKit.TrackColor, UiImageType.Sliced).RaycastTarget = false;
            hud.partyFills[i] = UiBuild.Image(UiBuild.Fill(track.SceneObject, "Fill", 2f), UiKit.PillOf(Rgba.White), Blue, UiImageType.Filled);
            hud.partyStates[i] = Text(r, "State", Hud.DownTag, 18f, new Rgba(1f, 0.5f, 0.4f), UiBuild.TopLeft, new Vector2(186f, -2f),
                new Vector2(110f, 32f), UiTextAnchor.MiddleCenter, bold: true, wrap: false);
            r.SetActive(false);
        }
    }

    /// <summary>What a player reads while down: that they fell, how they come back, and whom the camera follows.</summary>
    static void BuildDown(Hud hud, SceneObject p)
    {
        // Under the ally the camera follows, which stands at the centre.
        var down = UiBuild.Element(p, "Down", UiBuild.Center, new Vector2(0f, -95f), new Vector2(660f, 176f));
        var d = down.SceneObject;
        // A dark backing keeps the words readable over the fight.
        UiBuild.Image(UiBuild.Fill(d, "Backing", -6f), UiPanels.Card(), UiKit.DeepColor.WithAlpha(0.72f), UiImageType.Sliced).RaycastTarget = false;
        hud.downPanel = d;
        hud.downTitle = Text(d, "Title", Hud.DownTitle, 48f, new Rgba(1f, 0.45f, 0.38f), UiBuild.TopCenter, Vector2.Zero,
            new Vector2(660f, 58f), bold: true, wrap: false);
        hud.downHow = Text(d, "How", "", 22f, UiKit.TextColor, UiBuild.TopCenter, new Vector2(0f, -58f), new Vector2(660f, 82f));
        hud.downHow.LineSpacing = 1f;
        hud.downFollow = Text(d, "Follow", "", 22f, UiKit.Gold, UiBuild.TopCenter, new Vector2(0f, -142f), new Vector2(660f, 32f),
            wrap: false);
        hud.downFollow.RichText = false;
        hud.downFollow.ShrinkToFit = true;
        d.SetActive(false);
    }

    static void BuildBossBar(Hud hud, SceneObject p)
    {
        // The bar and its shadow show and hide together, and pop from the bar's centre. Its width follows the
        // room between the two top corners.
        var holder = UiBuild.Element(p, "BossBar", UiBuild.TopCenter, Vector2.Zero, new Vector2(0f, 100f));
        holder.AnchorMin = new Vector2(0.32f, 1f);
        holder.AnchorMax = new Vector2(0.68f, 1f);
        holder.Pivot = new Vector2(0.5f, 0.5f);
        holder.AnchoredPosition = new Vector2(0f, -Margin - 50f);
        var bar = UiKit.Panel(holder.SceneObject, "Body", UiBuild.Center, Vector2.Zero, Vector2.Zero, new Rgba(0.12f, 0.06f, 0.14f, 0.95f),
            shadow: false);
        bar.Element.Stretch();
        var b = bar.SceneObject;
        hud.bossBar = holder.SceneObject;
        var portrait = UiBuild.Element(b, "Portrait", new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(76f, 76f));
        UiBuild.Image(portrait, UiSprites.Disc(), new Rgba(0.55f, 0.18f, 0.22f));
        Text(portrait.SceneObject, "Skull", "☠", 46f, new Rgba(1f, 0.85f, 0.8f), UiBuild.Center, Vector2.Zero, new Vector2(76f, 76f),
            wrap: false);
        hud.bossPortrait = UiBuild.Image(UiBuild.Fill(portrait.SceneObject, "Picture", 6f), null, Rgba.White);
        hud.bossPortrait.Enabled = false;
        hud.bossName = Text(b, "Name", "", 24f, new Rgba(1f, 0.6f, 0.55f), UiBuild.TopLeft, new Vector2(100f, -8f),
            new Vector2(0f, 34f), UiTextAnchor.MiddleLeft, bold: true, wrap: false);
        Stretched(hud.bossName.Element, 100f, 14f);
        hud.bossName.ShrinkToFit = true;
        var track = UiBuild.Element(b, "Track", UiBuild.TopLeft, new Vector2(100f, -50f), new Vector2(0f, 36f));
        Stretched(track, 100f, 14f);
        UiBuild.Image(track, UiKit.PillOf(Rgba.White), UiKit.TrackColor, UiImageType.Sliced);
        hud.bossTrail = UiBuild.Image(UiBuild.Fill(track.SceneObject, "Trail", 4f), UiKit.PillOf(Rgba.White),
            new Rgba(1f, 0.88f, 0.7f), UiImageType.Filled);
        hud.bossFill = UiBuild.Image(UiBuild.Fill(track.SceneObject, "Fill", 4f), UiSprites.Pill(Red, Red * 0.4f, "bossbar"),
            Rgba.White, UiImageType.Filled);
        hud.bossHpText = Text(track.SceneObject, "Hp", "", 22f, Rgba.White, UiBuild.Center, Vector2.Zero, new Vector2(0f, 36f),
            bold: true, wrap: false);
        hud.bossHpText.Element.Stretch();
        holder.SceneObject.SetActive(false);
    }

    /// <summary>An element stretched across its parent's width, that far from its left and right edges.</summary>
    static void Stretched(UiElement e, float left, float right)
    {
        e.AnchorMin = new Vector2(0f, e.AnchorMin.Y);
        e.AnchorMax = new Vector2(1f, e.AnchorMax.Y);
        e.Pivot = new Vector2(0f, e.Pivot.Y);
        e.AnchoredPosition = new Vector2(left, e.AnchoredPosition.Y);
        e.SizeDelta = new Vector2(-left - right, e.SizeDelta.Y);
    }

    static void BuildSuper(Hud hud, SceneObject p)
    {
        var e = UiBuild.Element(p, "Super", new Vector2(1f, 0f), new Vector2(-Margin - 120f, Margin + 120f), new Vector2(200f, 200f));
        e.Pivot = new Vector2(0.5f, 0.5f);
        var o = e.SceneObject;
        o.AddComponent<LeftHandMirror>();
        var glow = UiBuild.Fill(o, "Glow", -30f);
        hud.superGlow = UiBuild.Image(glow, UiSprites.Ring(0.09f), UiKit.Gold.WithAlpha(0.9f));
        hud.superGlow.RaycastTarget = false;
        hud.superGlow.Enabled = false;
        UiBuild.Image(UiBuild.Fill(o, "Track"), UiSprites.Ring(0.12f), new Rgba(0.06f, 0.05f, 0.14f, 0.85f)).RaycastTarget = false;
        hud.superFill = UiBuild.Image(UiBuild.Fill(o, "Charge"), UiSprites.Ring(0.12f), UiKit.Gold, UiImageType.Filled);
        hud.superFill.FillMethod = UiFillMethod.Radial360;
        hud.superFill.RaycastTarget = false;
        hud.superFill.FillAmount = 0f;
        var body = UiBuild.Fill(o, "Body", 28f);
        UiBuild.Image(body, UiSprites.Disc(), new Rgba(0.42f, 0.24f, 0.82f));
        var icon = UiBuild.Fill(o, "Icon", 28f);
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
