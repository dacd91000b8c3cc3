/*
 * Turns a cue into finished 16-bit samples by additive and noise synthesis. Render sizes a float
 * buffer from Seconds, seeds a Noise from the cue, lets one recipe fill the buffer, and hands it
 * to ToPcm. Recipes may mix at whatever amplitude suits them, since ToPcm rescales to the loudest
 * sample; only the balance inside a recipe matters. Oscillator phases are counted in cycles, not
 * radians, and are advanced sample by sample. No state survives a call, which is why repeated
 * renders agree.
 */
namespace Morrowgate.Audio;

/// <summary>
/// Every sound of the game, made in code at start (no files to ship): a few oscillators, noise and envelopes
/// per cue, mixed to 16-bit mono at <see cref="SampleRate"/> and scaled to a fixed peak below full scale, so
/// nothing ever clips. The same cue always gives the same samples.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Pitches and envelopes are worked out from time and survive a change of rate, but the filter
    /// coefficients act per sample, so filtered sounds would change in tone.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>Peak of the effects and of the ambient loop, as a fraction of full scale.</summary>
    public const float EffectPeak = 0.7f;
    public const float AmbientPeak = 0.3f;

    /// <summary>Length of the ambient loop, seconds; its ends meet without a click.</summary>
    public const float LoopSeconds = 8f;

    /// <summary>
    /// Groan, Fall, Whoosh and Rise also read their length from here, so changing it stretches
    /// their glide, sweep or note steps. The other one-shots have fixed decays and only gain or
    /// lose tail.
    /// </summary>
    public static float Seconds(SoundCue cue) => cue switch
    {
        SoundCue.Shot => 0.14f,
        SoundCue.Hit => 0.09f,
        SoundCue.ZombieDeath => 0.5f,
        SoundCue.HeroDown => 0.8f,
        SoundCue.Dash => 0.28f,
        SoundCue.Super => 0.65f,
        SoundCue.BoonTaken => 0.45f,
        SoundCue.RoomBanner => 1.1f,
        SoundCue.BossSlam => 0.8f,
        SoundCue.Graveyard => LoopSeconds,
        _ => 0.1f,
    };

    /// <summary>The cue's samples, 16-bit signed, mono.</summary>
    public static short[] Render(SoundCue cue)
    {
        int n = (int)(Seconds(cue) * SampleRate);
        var buffer = new float[n];
        // Each cue gets its own seed, for example 12345 for Shot (0) and 2654448106 for Hit (1),
        // so noises differ between cues yet repeat between runs.
        var noise = new Noise((uint)cue * 2654435761u + 12345u);
        // A value without a recipe leaves the buffer at zero and comes out as 0.1 s of silence.
        switch (cue)
        {
            case SoundCue.Shot: Shot(buffer, ref noise); break;
            case SoundCue.Hit: Hit(buffer, ref noise); break;
            case SoundCue.ZombieDeath: Groan(buffer, ref noise); break;
            case SoundCue.HeroDown: Fall(buffer); break;
            case SoundCue.Dash: Whoosh(buffer, ref noise); break;
            case SoundCue.Super: Rise(buffer); break;
            case SoundCue.BoonTaken: Chime(buffer); break;
            case SoundCue.RoomBanner: Gong(buffer, ref noise); break;
            case SoundCue.BossSlam: Slam(buffer, ref noise); break;
            case SoundCue.Graveyard: Wind(buffer, ref noise); break;
        }
        // The loop skips the tail fade, because its end has to run on into its own start.
        return ToPcm(buffer, cue == SoundCue.Graveyard ? AmbientPeak : EffectPeak, cue != SoundCue.Graveyard);
    }

    // ---- recipes ----

    static void Shot(float[] b, ref Noise noise)
    {
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The pitch drops from 1060 Hz towards 160 Hz; at 0.1 s it is about 309 Hz.
            float f = 900f * MathF.Exp(-t * 18f) + 160f;
            // Summing f / SampleRate keeps the wave continuous while the pitch moves; computing f
            // * t instead would bend the pitch wrongly.
            phase += f / SampleRate;
            float tone = Square(phase) * 0.5f;
            b[i] = (tone + noise.Next() * 0.6f) * MathF.Exp(-t * 28f);
        }
    }

    static void Hit(float[] b, ref Noise noise)
    {
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += (80f + 140f * MathF.Exp(-t * 40f)) / SampleRate;
            // A noise burst that falls linearly to nothing over 12 ms, on top of a thump gliding
            // from 220 Hz towards 80 Hz.
            float click = t < 0.012f ? noise.Next() * (1f - t / 0.012f) : 0f;
            b[i] = Sine(phase) * MathF.Exp(-t * 35f) + click * 0.7f;
        }
    }

    static void Groan(float[] b, ref Noise noise)
    {
        double phase = 0;
        float low = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Slides from 150 Hz to 70 Hz over the whole cue, with a wobble of 6 Hz either way,
            // seven times a second.
            float f = 150f - 80f * t / Seconds(SoundCue.ZombieDeath) + 6f * MathF.Sin(t * 2f * MathF.PI * 7f);
            phase += f / SampleRate;
            low += (noise.Next() - low) * 0.08f;
            float env = MathF.Min(1f, t / 0.04f) * MathF.Exp(-t * 4.5f);
            b[i] = (Saw(phase) * 0.6f + low * 1.6f) * env;
        }
        LowPass(b, 0.25f);
    }

    static void Fall(float[] b)
    {
        float[] notes = [440f, 349.2f, 261.6f];
        float step = Seconds(SoundCue.HeroDown) / 3f;
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Steps last about 0.267 s, so t = 0.3 gives note 1 with local near 0.033. The cap
            // keeps rounding at the very end from indexing past the last note.
            int k = Math.Min(2, (int)(t / step));
            float local = t - k * step;
            phase += notes[k] / SampleRate;
            float env = MathF.Min(1f, local / 0.01f) * MathF.Exp(-local * (k == 2 ? 4f : 7f));
            b[i] = (Sine(phase) * 0.8f + Sine(phase * 2.0) * 0.2f) * env;
        }
    }

    static void Whoosh(float[] b, ref Noise noise)
    {
        float state = 0f;
        float length = Seconds(SoundCue.Dash);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / length;
            // The filter opens from 0.05 to 0.4 at the midpoint and closes again, in step with the
            // loudness below.
            float cut = 0.05f + 0.35f * MathF.Sin(MathF.PI * u);
            state += (noise.Next() - state) * cut;
            b[i] = state * MathF.Sin(MathF.PI * u);
        }
    }

    static void Rise(float[] b)
    {
        float[] notes = [261.6f, 329.6f, 392f, 523.3f];
        // Four notes share five steps of 0.13 s, so the last one starts at 0.39 s and rings for
        // two. The cap on k is therefore essential: from 0.52 s on, t / step reaches 4.
        float step = Seconds(SoundCue.Super) / 5f;
        double phase = 0, shimmer = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            int k = Math.Min(3, (int)(t / step));
            float local = t - k * step;
            phase += notes[k] / SampleRate;
            shimmer += notes[k] * 2.01f / SampleRate;
            float env = MathF.Min(1f, local / 0.008f) * (k == 3 ? MathF.Exp(-local * 3f) : MathF.Exp(-local * 6f));
            b[i] = (Square(phase) * 0.35f + Sine(shimmer) * 0.3f) * env;
        }
        LowPass(b, 0.35f);
    }

    static void Chime(float[] b)
    {
        double a = 0, c = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            a += 880f / SampleRate;
            c += 1318.5f / SampleRate;
            // The second tone enters at 0.09 s, and its decay is measured from that moment.
            float second = t > 0.09f ? Sine(c) * MathF.Exp(-(t - 0.09f) * 7f) : 0f;
            b[i] = Sine(a) * MathF.Exp(-t * 8f) * 0.7f + second * 0.6f;
        }
    }

    static void Gong(float[] b, ref Noise noise)
    {
        double p1 = 0, p2 = 0, p3 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            p1 += 110f / SampleRate;
            p2 += 164.8f / SampleRate;
            p3 += 277.2f / SampleRate;
            float env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 2.6f);
            // Added outside env, so the strike is at full level while the tones are still in their
            // 10 ms attack.
            float strike = t < 0.03f ? noise.Next() * (1f - t / 0.03f) * 0.5f : 0f;
            b[i] = (Sine(p1) * 0.6f + Sine(p2) * 0.35f + Sine(p3) * 0.2f * MathF.Exp(-t * 5f)) * env + strike;
        }
    }

    static void Slam(float[] b, ref Noise noise)
    {
        double phase = 0;
        float low = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += (32f + 50f * MathF.Exp(-t * 12f)) / SampleRate;
            low += (noise.Next() - low) * 0.12f;
            b[i] = Sine(phase) * MathF.Exp(-t * 4f) + low * 1.4f * MathF.Exp(-t * 7f);
        }
    }

    static void Wind(float[] b, ref Noise noise)
    {
        // Whole numbers of cycles over the loop so the swells and the drone meet themselves at the seam; the
        // filtered noise runs half a second past the end and is faded into the start.
        float length = LoopSeconds;
        // Half a second, 11025 samples, rendered beyond the loop's 176400.
        int fade = SampleRate / 2;
        var w = new float[b.Length + fade];
        double drone = 0;
        float a = 0f, c = 0f;
        for (int i = 0; i < w.Length; i++)
        {
            float t = i / (float)SampleRate;
            float swell = 0.55f + 0.45f * MathF.Sin(2f * MathF.PI * t * 2f / length);
            float cut = 0.01f + 0.02f * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * t * 3f / length + 1f));
            a += (noise.Next() - a) * cut;
            c += (a - c) * cut;
            // 55 Hz over 8 s is exactly 440 cycles; another pitch or loop length must also give a
            // whole number.
            drone += 55f / SampleRate;
            w[i] = c * 6f * swell + Sine(drone) * 0.12f * (0.7f + 0.3f * MathF.Sin(2f * MathF.PI * t / length));
        }
        for (int i = 0; i < b.Length; i++)
        {
            if (i >= fade)
            {
                b[i] = w[i];
                continue;
            }
            // At i = 0 the output is purely w[b.Length], the sample that follows the loop's last
            // one, so the wrap is seamless; by i = fade it is purely w[i].
            float k = i / (float)fade;
            b[i] = w[i] * k + w[b.Length + i] * (1f - k);
        }
    }

    // ---- pieces ----

    static float Sine(double phase) => MathF.Sin((float)(2.0 * Math.PI * (phase - Math.Floor(phase))));

    static float Square(double phase) => phase - Math.Floor(phase) < 0.5 ? 1f : -1f;

    static float Saw(double phase) => (float)(2.0 * (phase - Math.Floor(phase)) - 1.0);

    /// <summary>
    /// One-pole filter, in place. k lies between 0 and 1: smaller is duller, and 1 would leave the
    /// signal unchanged.
    /// </summary>
    static void LowPass(float[] b, float k)
    {
        float s = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            s += (b[i] - s) * k;
            b[i] = s;
        }
    }

    /// <summary>Scales to the peak, fades the last few milliseconds of a one-shot (no click), and quantises.</summary>
    static short[] ToPcm(float[] b, float peak, bool fadeTail)
    {
        if (fadeTail)
        {
            // At most 110 samples, about 5 ms, ending on exactly zero. It runs before the peak is
            // measured, so the gain fits the faded signal.
            int fade = Math.Min(b.Length, SampleRate / 200);
            for (int i = 0; i < fade; i++) b[b.Length - 1 - i] *= i / (float)fade;
        }
        float max = 0f;
        for (int i = 0; i < b.Length; i++) max = MathF.Max(max, MathF.Abs(b[i]));
        // A silent buffer gets gain 0 instead of a division by zero. With max 1.4 and peak 0.7 the
        // gain is 0.5, and the loudest sample becomes about 22937.
        float gain = max > 0f ? peak / max : 0f;
        var pcm = new short[b.Length];
        for (int i = 0; i < b.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(b[i] * gain * 32767f), -32767f, 32767f);
        return pcm;
    }

    /// <summary>A small deterministic white noise in [−1, 1].</summary>
    struct Noise(uint seed)
    {
        /// <summary>
        /// Zero must be replaced, since xorshift would stay at zero forever; from a nonzero state
        /// it never reaches zero.
        /// </summary>
        uint m_State = seed == 0 ? 1u : seed;

        /// <summary>
        /// Advances the struct's own state, so a copy would replay the same values; recipes take it
        /// by ref.
        /// </summary>
        public float Next()
        {
            m_State ^= m_State << 13;
            m_State ^= m_State >> 17;
            m_State ^= m_State << 5;
            return m_State / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
