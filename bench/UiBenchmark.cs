/*
 * Measures interface cost in one pass on the calling thread and writes four lines of figures to
 * the given writer. Statics, scene, clock and screen size are set first, then sprite shading is
 * timed, then the tree is built and driven by the local Frame function, first unmeasured and then
 * measured. The tween table is timed last, on scene objects of its own. One stopwatch serves both
 * loops, so each result is computed before the next restart.
 */
using System.Diagnostics;
using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.UI;

namespace Morrowgate.Bench;

/// <summary>
/// The interface's per-frame cost without a window: a menu-sized tree (four hero cards, the settings panel,
/// a banner, a readout that changes once a second) laid out and listed every frame, plus the tween table
/// full and the sprite shading. Reports time and bytes allocated per frame.
/// </summary>
public static class UiBenchmark
{
    public static void Run(TextWriter output)
    {
        StartUp.ResetStatics();
        Scene.Reset();
        GameTime.Reset();
        GameTime.FixedDelta = 1f / 60f;
        UiScreen.Set(2400, 1080, new UiRect(80, 0, 2320, 1080));

        // Shading is timed before the cards, panel and banner exist, because sprites are cached
        // after their first use and building the tree could otherwise pay for them outside this
        // reading.
        var shade = Stopwatch.StartNew();
        UiSprites.Disc();
        UiSprites.Knob(new Rgba(1f, 0.36f, 0.14f), "aim");
        UiSprites.Pill(new Rgba(1f, 0.6f, 0.08f), new Rgba(0.25f, 0.1f, 0.02f), "full");
        double shadeMs = shade.Elapsed.TotalMilliseconds;

        var canvas = UiBuild.Canvas("Bench");
        var root = UiBuild.Fill(canvas.SceneObject, "Safe");
        root.SceneObject.AddComponent<SafeArea>();
        var cards = new List<HeroCard>();
        for (int i = 0; i < 4; i++)
        {
            var card = HeroCardTemplate.Create(root.SceneObject, "Card" + i, UiBuild.TopLeft, new Vector2(60f + 300f * i, -200f));
            card.Setup(new HeroDefinition { displayName = "Héros " + i, role = (HeroRole)i }, null, UiPanels.RoleIcon(i), 0.5f, 0.7f, 0.9f);
            cards.Add(card);
        }
        var panel = SettingsPanelTemplate.Create(root.SceneObject, new Vector2(1f, 0.5f), new Vector2(-40f, 0f), false);
        panel.Show();
        var banner = UiKit.Banner(root.SceneObject, "Banner", Vector2.Zero);
        var readout = UiKit.Label(root.SceneObject, "Zombies", "0", 48f, Rgba.White, UiBuild.TopCenter, new Vector2(0f, -40f),
            new Vector2(300f, 60f));
        var labels = new string[100];
        // Built ahead of the measured loop so that string concatenation is not counted in the
        // bytes per frame.
        for (int i = 0; i < labels.Length; i++) labels[i] = "Zombies : " + i;

        const int Warmup = 120, Frames = 6000;
        int commands = 0;
        for (int f = 0; f < Warmup; f++) Frame(f);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        // Frame numbers continue from the warm-up: 120 to 6119. The readout therefore changes 100
        // times, starting at labels[2] and wrapping round to labels[1], and the banner is shown 25
        // times.
        for (int f = 0; f < Frames; f++) Frame(Warmup + f);
        double frameUs = watch.Elapsed.TotalMilliseconds * 1000.0 / Frames;
        // Whole-number division: fewer than 6000 bytes over the entire run reports as 0 a frame.
        long bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / Frames;

        void Frame(int f)
        {
            // The readout changes once a second (its text is a prepared string, as a last-seen readout would hold).
            if (f % 60 == 0) readout.Text = labels[f / 60 % labels.Length];
            if (f % 240 == 0) banner.Show("SALLE 3/5 !", UiKit.Gold, null, 0f);
            Scene.Current.Tick(1f / 60f);
            // Overwritten each frame, so the reported count is that of the last frame, not an
            // average.
            commands = UiSystem.Layout().Count;
        }

        // The table at its limit: 96 scale tweens restarted and advanced.
        Tween.ResetStatics();
        var targets = new SceneObject[Tween.SlotCount];
        // The targets are created before the byte counter is read, which keeps their allocation
        // out of the tween figure.
        for (int i = 0; i < targets.Length; i++) targets[i] = new SceneObject("t" + i);
        long tweenBytes = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        const int TweenRounds = 2000;
        for (int r = 0; r < TweenRounds; r++)
        {
            for (int i = 0; i < targets.Length; i++) Tween.Scale(targets[i], 2f, 0.5f, Ease.OutBack, 0f, null);
            Tween.Tick(1f / 60f);
        }
        double tweenUs = watch.Elapsed.TotalMilliseconds * 1000.0 / TweenRounds;
        // The variable held the starting count until here; from now on it is the average per
        // round, rounded down.
        tweenBytes = (GC.GetAllocatedBytesForCurrentThread() - tweenBytes) / TweenRounds;

        output.WriteLine($"ui: {commands} draw commands a frame (4 hero cards, open settings panel, banner, readout) at 2400x1080");
        output.WriteLine($"ui: scene tick + layout + draw list {frameUs:0.0} µs a frame, {bytesPerFrame} bytes allocated a frame over {Frames} frames");
        output.WriteLine($"ui: 96 tweens restarted and advanced {tweenUs:0.0} µs a frame, {tweenBytes} bytes allocated a frame");
        output.WriteLine($"ui: shading disc + knob + pill {shadeMs:0.0} ms once (then cached)");
        GameTime.Reset();
    }
}
