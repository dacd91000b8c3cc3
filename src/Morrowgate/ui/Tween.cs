/*
 * Animates interface objects from one shared table of slots. Scale, ScaleFrom, Fade, Move and Pop
 * all go through Start, which fills a slot and makes sure the hidden Runner exists; the Runner
 * then calls Tick each frame. Tick uses up the delay, reads the start value from the target,
 * writes the eased value and frees the slot at the end before it calls OnDone. A target has at
 * most one tween of each kind, so a new request replaces the running one.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>
/// The interface's animation engine: scale, anchored position and opacity towards a value over a duration,
/// with an ease and a delay, on real time so it runs while the game is paused. A fixed table of 96 slots;
/// starting a tween allocates nothing (only the caller's callback, if any).
/// </summary>
public static class Tween
{
    public const int SlotCount = 96;

    /// <summary>One running tween, stored by value in the table.</summary>
    public struct Slot
    {
        public bool Active;
        public TweenKind Kind;
        /// <summary>
        /// Its type must suit Kind, because Read and Write cast it: a UiGroup for Alpha, a
        /// UiElement for Position, a SceneObject for Scale.
        /// </summary>
        public object? Target;
        public Vector3 From;
        public Vector3 To;
        /// <summary>
        /// False until the delay has run out; From holds no real value before that.
        /// </summary>
        public bool Started;
        public float Time;
        public float Duration;
        public float Delay;
        public Ease Ease;
        public Action? OnDone;
    }

    /// <summary>
    /// The slots are structs, so code that changes one takes it by ref; a plain local would only
    /// change a copy.
    /// </summary>
    static readonly Slot[] s_Slots = new Slot[SlotCount];
    static Runner? s_Runner;

    /// <summary>The hidden driver: advances the table once per frame with the unscaled frame time.</summary>
    [ExecutionOrder(-50)]
    public sealed class Runner : Component
    {
        public override void OnUpdate() => Tick(GameTime.UnscaledDeltaTime);
    }

    /// <summary>Read access to the table, for tests and the benchmark.</summary>
    public static ReadOnlySpan<Slot> Slots => s_Slots;

    /// <summary>
    /// Counts tweens still waiting out their delay as well.
    /// </summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < SlotCount; i++) if (s_Slots[i].Active) n++;
            return n;
        }
    }

    public static void Scale(SceneObject? target, float to, float duration, Ease ease, float delay, Action? onDone) =>
        Start(TweenKind.Scale, target, new Vector3(to, to, to), duration, ease, delay, onDone);

    public static void ScaleFrom(SceneObject? target, float from, float to, float duration, Ease ease, float delay,
        Action? onDone)
    {
        if (!IsAlive(target)) return;
        // Written at once, so the target already has this scale during the delay; Tick later reads
        // it back as the start value.
        target!.LocalScale = new Vector3(from, from, from);
        Start(TweenKind.Scale, target, new Vector3(to, to, to), duration, ease, delay, onDone);
    }

    public static void Fade(UiGroup? target, float to, float duration, Ease ease, float delay, Action? onDone) =>
        Start(TweenKind.Alpha, target, new Vector3(to, 0f, 0f), duration, ease, delay, onDone);

    public static void Move(UiElement? target, Vector2 to, float duration, Ease ease, float delay, Action? onDone) =>
        Start(TweenKind.Position, target, new Vector3(to.X, to.Y, 0f), duration, ease, delay, onDone);

    /// <summary>Pops an element in from a smaller scale with an overshoot, fading its group in over half the time.</summary>
    public static void Pop(SceneObject? target, UiGroup? group, float from, float duration, float delay)
    {
        if (!IsAlive(target)) return;
        target!.LocalScale = new Vector3(from, from, from);
        Start(TweenKind.Scale, target, Vector3.One, duration, Ease.OutBack, delay, null);
        if (group != null)
        {
            // The group is hidden through the delay too. With a duration of 0.3 it is opaque after
            // 0.15, while the scale is still moving.
            group.Alpha = 0f;
            Fade(group, 1f, duration * 0.5f, Ease.Linear, delay, null);
        }
    }

    /// <summary>Stops every tween of that target where it stands, without callbacks.</summary>
    public static void Cancel(object? target)
    {
        if (target == null) return;
        for (int i = 0; i < SlotCount; i++)
        {
            ref var slot = ref s_Slots[i];
            // Matches the very object given to Start. Pop scales a SceneObject but fades its
            // UiGroup, so stopping both takes two calls.
            if (slot.Active && ReferenceEquals(slot.Target, target))
            {
                slot.Active = false;
                slot.Target = null;
                slot.OnDone = null;
            }
        }
    }

    public static void Start(TweenKind kind, object? target, Vector3 to, float duration, Ease ease, float delay,
        Action? onDone)
    {
        if (!IsAlive(target)) return;
        EnsureRunner();

        int free = -1, taken = -1;
        for (int i = 0; i < SlotCount; i++)
        {
            ref var s = ref s_Slots[i];
            if (!s.Active)
            {
                // Keeps the first free slot but searches on, since a tween of the same kind and
                // target may sit further along and must be replaced, not doubled.
                if (free < 0) free = i;
                continue;
            }
            if (s.Kind == kind && ReferenceEquals(s.Target, target))
            {
                taken = i;
                break;
            }
        }
        if (taken < 0) taken = free;
        // When other tweens hold every slot, the request is dropped and onDone is not called.
        if (taken < 0) return;

        // Overwriting a running tween discards its callback, and the new one sets off from
        // wherever the target stands. The least duration keeps Tick from dividing by zero.
        s_Slots[taken] = new Slot
        {
            Active = true,
            Kind = kind,
            Target = target,
            From = Vector3.Zero,
            To = to,
            Started = false,
            Time = 0f,
            Duration = duration >= 0.0001f ? duration : 0.0001f,
            Delay = delay,
            Ease = ease,
            OnDone = onDone,
        };
    }

    /// <summary>
    /// Maps progress from 0 to 1 onto the eased share of the way. OutBack and OutElastic pass 1
    /// before they settle: OutBack gives about 1.088 at t = 0.5.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        float u = 1f - t;
        switch (ease)
        {
            case Ease.OutQuad:
                return 1f - u * u;
            case Ease.OutCubic:
                return 1f - u * u * u;
            case Ease.OutBack:
                {
                    float s = t - 1f;
                    return 1f + 2.70158f * s * s * s + 1.70158f * s * s;
                }
            case Ease.OutElastic:
                if (t <= 0f) return 0f;
                // The formula below would give about 1.0005 here, so the end is returned exactly.
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * 2.0943952f) + 1f;
            case Ease.InOutSine:
                return -(MathF.Cos(3.1415927f * t) - 1f) / 2f;
            default:
                return t;
        }
    }

    public static void Tick(float frameDt)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            ref var s = ref s_Slots[i];
            if (!s.Active) continue;
            // A destroyed target ends its tween without a callback, and clearing the references
            // lets the objects go.
            if (!IsAlive(s.Target))
            {
                s.Active = false;
                s.Target = null;
                s.OnDone = null;
                continue;
            }

            float step = frameDt;
            if (s.Delay > 0f)
            {
                float left = s.Delay - frameDt;
                if (left > 0f)
                {
                    s.Delay = left;
                    continue;
                }
                // The part of the frame beyond the delay counts as animation: 0.05 of delay in a
                // frame of 0.08 leaves a step of 0.03.
                step = frameDt - s.Delay;
                s.Delay = 0f;
            }

            if (!s.Started)
            {
                s.Started = true;
                // Read only now, so changes made to the target during the delay are taken into
                // account.
                s.From = Read(s.Kind, s.Target!);
            }

            s.Time += step;
            float t = Math.Clamp(s.Time / s.Duration, 0f, 1f);
            float e = Evaluate(s.Ease, t);
            Write(s.Kind, s.Target!, s.From + (s.To - s.From) * e);

            if (t >= 1f)
            {
                // The slot is freed first because the callback may start a tween that takes this
                // same slot; nothing may touch s after the call.
                var done = s.OnDone;
                s.Active = false;
                s.OnDone = null;
                s.Target = null;
                done?.Invoke();
            }
        }
    }

    static Vector3 Read(TweenKind kind, object target) => kind switch
    {
        TweenKind.Alpha => new Vector3(((UiGroup)target).Alpha, 0f, 0f),
        TweenKind.Position => new Vector3(((UiElement)target).AnchoredPosition, 0f),
        _ => ((SceneObject)target).LocalScale,
    };

    static void Write(TweenKind kind, object target, Vector3 value)
    {
        switch (kind)
        {
            case TweenKind.Alpha:
                ((UiGroup)target).Alpha = value.X;
                break;
            case TweenKind.Position:
                ((UiElement)target).AnchoredPosition = new Vector2(value.X, value.Y);
                break;
            default:
                ((SceneObject)target).LocalScale = value;
                break;
        }
    }

    static bool IsAlive(object? target) => target switch
    {
        null => false,
        SceneObject o => !o.IsDestroyed,
        Component c => c.IsAlive,
        _ => true,
    };

    public static void EnsureRunner()
    {
        if (s_Runner != null && s_Runner.IsAlive) return;
        // Outlives scene changes, so running tweens keep advancing; if it is destroyed all the
        // same, the next Start builds another.
        var obj = new SceneObject("[UiTween]") { DestroyWithScene = false };
        s_Runner = obj.AddComponent<Runner>();
    }

    /// <summary>Empties the table and forgets the driver: the state at program start.</summary>
    public static void ResetStatics()
    {
        // Running tweens are dropped without their callbacks.
        Array.Clear(s_Slots);
        s_Runner = null;
    }
}
