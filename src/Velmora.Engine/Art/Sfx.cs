/*
 * Builds eight short clips by arithmetic and caches each behind a property. A maker fills a float
 * buffer, sample by sample or by mixing in knocks and bell tones through Clack and Bell, then
 * hands it to Finish, which scales it and converts it to 16-bit samples. Clack and Bell add to the
 * buffer and stop at its end, so sounds may overlap or be cut. Makers that use noise create their
 * own generator, so the order in which clips are requested doesn't change them.
 */
namespace Velmora.Engine.Art;

/// <summary>
/// Short sound effects synthesised in code (16-bit mono PCM at 22050 Hz), each made the first time it
/// is asked for. Deterministic: the noise comes from a fixed seed.
/// </summary>
public static class Sfx
{
    public const int Rate = 22050;

    /// <summary>
    /// Lazy runs its maker once even when several threads ask together, and later reads return the
    /// same clip instance.
    /// </summary>
    private static readonly Lazy<AudioClip> ChipClickClip = new(MakeChipClick);
    private static readonly Lazy<AudioClip> ButtonClickClip = new(MakeButtonClick);
    private static readonly Lazy<AudioClip> WheelSpinClip = new(MakeWheelSpin);
    private static readonly Lazy<AudioClip> BallDropClip = new(MakeBallDrop);
    private static readonly Lazy<AudioClip> WinJingleClip = new(MakeWinJingle);
    private static readonly Lazy<AudioClip> WarningBeepClip = new(MakeWarningBeep);
    private static readonly Lazy<AudioClip> CardFlipClip = new(MakeCardFlip);
    private static readonly Lazy<AudioClip> CountdownTickClip = new(MakeCountdownTick);

    /// <summary>Chips knocking together as a bet goes down.</summary>
    public static AudioClip ChipClick => ChipClickClip.Value;

    public static AudioClip ButtonClick => ButtonClickClip.Value;

    /// <summary>A ball rolling round the track; one second that loops without a seam.</summary>
    public static AudioClip WheelSpinLoop => WheelSpinClip.Value;

    /// <summary>The ball bouncing over the frets and settling in a pocket.</summary>
    public static AudioClip BallDrop => BallDropClip.Value;

    public static AudioClip WinJingle => WinJingleClip.Value;

    public static AudioClip WarningBeep => WarningBeepClip.Value;

    public static AudioClip CardFlip => CardFlipClip.Value;

    public static AudioClip CountdownTick => CountdownTickClip.Value;

    public static IReadOnlyList<AudioClip> All => [ChipClick, ButtonClick, WheelSpinLoop, BallDrop, WinJingle, WarningBeep, CardFlip, CountdownTick];

    private static AudioClip MakeChipClick()
    {
        var buf = new float[(int)(Rate * 0.09f)];
        var noise = new Noise(11);
        Clack(buf, 0, noise, 3100, 4700, 0.9f, 0.018f);
        // Starts 617 samples in, while the first knock still rings, and continues the same noise
        // stream, so swapping the two calls would change both.
        Clack(buf, (int)(Rate * 0.028f), noise, 2800, 4300, 0.55f, 0.022f);
        return Finish("chip-click", buf);
    }

    private static AudioClip MakeButtonClick()
    {
        var buf = new float[(int)(Rate * 0.05f)];
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Exp(-t * 140f);
            buf[i] = env * ((MathF.Sin(2 * MathF.PI * 1500f * t) * 0.7f) + (MathF.Sin(2 * MathF.PI * 2300f * t) * 0.25f));
        }

        return Finish("button-click", buf);
    }

    private static AudioClip MakeWheelSpin()
    {
        // build a little more than a second and fold the tail into the head so the loop is seamless
        const int Len = Rate;
        var fade = Rate / 20;
        var buf = new float[Len + fade];
        var noise = new Noise(23);
        var low = 0f;
        for (var i = 0; i < buf.Length; i++)
        {
            low += (noise.Next() - low) * 0.05f;
            var t = i / (float)Rate;
            // Three whole wobbles per second, so the tail past Len is in phase with the head it is
            // blended into.
            var wobble = 0.75f + (0.25f * MathF.Sin(2 * MathF.PI * 3f * t));
            buf[i] = low * 1.6f * wobble;
        }

        // ticks of the ball over the frets, a whole number per loop
        for (var k = 0; k < 14; k++)
        {
            // Knocks start 1575 samples apart and last 1058, so the final one, at 20475, ends
            // before Len and isn't cut by the loop point.
            Clack(buf, k * Len / 14, noise, 2400, 3600, 0.18f, 0.008f);
        }

        for (var i = 0; i < fade; i++)
        {
            var w = i / (float)fade;
            // At i = 0 the sample is wholly buf[Len], the natural successor of buf[Len - 1], where
            // the loop jumps back; over 1102 samples the weight then moves to the head's own
            // samples.
            buf[i] = (buf[i] * w) + (buf[Len + i] * (1 - w));
        }

        return Finish("wheel-spin", buf[..Len], normalise: 0.5f);
    }

    private static AudioClip MakeBallDrop()
    {
        var buf = new float[(int)(Rate * 0.9f)];
        var noise = new Noise(37);
        var at = 0f;
        var gap = 0.16f;
        var amp = 1f;
        for (var k = 0; k < 8; k++)
        {
            // Each gap is 0.72 of the one before, so knocks fall at 0, 0.16, 0.275 s and so on;
            // the eighth starts near 0.51 s and its 0.12 s still fit in the buffer.
            Clack(buf, (int)(at * Rate), noise, 2000 + (k * 120), 3300, amp, 0.02f);
            at += gap;
            gap *= 0.72f;
            amp *= 0.7f;
        }

        return Finish("ball-drop", buf);
    }

    private static AudioClip MakeWinJingle()
    {
        var buf = new float[(int)(Rate * 1.3f)];
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f];
        for (var n = 0; n < notes.Length; n++)
        {
            var start = (int)(Rate * n * 0.11f);
            var last = n == notes.Length - 1;
            // Notes start 0.11 s apart and ring over each other. The last would run from 0.44 to
            // 1.34 s, so the buffer's end cuts it, when its envelope is already near 0.02.
            Bell(buf, start, notes[n], last ? 0.9f : 0.35f, last ? 1f : 0.8f);
        }

        // a sparkle over the last note
        Bell(buf, (int)(Rate * 0.5f), 2093f, 0.5f, 0.25f);
        return Finish("win-jingle", buf);
    }

    private static AudioClip MakeWarningBeep()
    {
        var buf = new float[(int)(Rate * 0.45f)];
        for (var b = 0; b < 2; b++)
        {
            var start = (int)(Rate * b * 0.22f);
            var len = (int)(Rate * 0.15f);
            for (var i = 0; i < len && start + i < buf.Length; i++)
            {
                var t = i / (float)Rate;
                // Ramps of 80 samples up and 300 down keep the beep from starting or stopping with
                // a click.
                var env = MathF.Min(1f, i / 80f) * MathF.Min(1f, (len - i) / 300f);
                var s = MathF.Sin(2 * MathF.PI * 880f * t);

                // a softened square: odd harmonics only
                buf[start + i] += env * (s + (MathF.Sin(2 * MathF.PI * 2640f * t) * 0.3f) + (MathF.Sin(2 * MathF.PI * 4400f * t) * 0.12f));
            }
        }

        return Finish("warning-beep", buf, normalise: 0.6f);
    }

    private static AudioClip MakeCardFlip()
    {
        var buf = new float[(int)(Rate * 0.14f)];
        var noise = new Noise(41);
        var lp = 0f;
        var prev = 0f;
        for (var i = 0; i < buf.Length; i++)
        {
            // Here t is the fraction of the clip played, not a time in seconds.
            var t = i / (float)buf.Length;

            // a swish whose colour rises, cut by a snap at the end
            var k = 0.08f + (0.5f * t);
            lp += (noise.Next() - lp) * k;
            var band = lp - prev;
            prev = lp;
            // The swish falls silent at t = 1/1.15, about 0.87, so the snap that starts at 0.8
            // overlaps its end.
            var env = MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.15f));
            buf[i] = band * 3f * env * env;
        }

        Clack(buf, (int)(buf.Length * 0.8f), noise, 1800, 2900, 0.35f, 0.01f);
        return Finish("card-flip", buf, normalise: 0.7f);
    }

    private static AudioClip MakeCountdownTick()
    {
        var buf = new float[(int)(Rate * 0.04f)];
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Exp(-t * 180f);
            buf[i] = env * ((MathF.Sin(2 * MathF.PI * 1750f * t) * 0.8f) + (MathF.Sin(2 * MathF.PI * 2620f * t) * 0.3f));
        }

        return Finish("countdown-tick", buf, normalise: 0.7f);
    }

    // a hard knock: a noise burst plus two ringing partials, all dying fast
    private static void Clack(float[] buf, int start, Noise noise, float f1, float f2, float amp, float decay)
    {
        // Six decay times, by which point the envelope is down to e^-6, about 0.0025.
        var len = (int)(Rate * decay * 6);
        for (var i = 0; i < len && start + i < buf.Length; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Exp(-t / decay);
            var tone = (MathF.Sin(2 * MathF.PI * f1 * t) * 0.6f) + (MathF.Sin(2 * MathF.PI * f2 * t) * 0.4f);
            buf[start + i] += amp * env * ((tone * 0.7f) + (noise.Next() * 0.5f * MathF.Exp(-t / (decay * 0.3f))));
        }
    }

    private static void Bell(float[] buf, int start, float f, float length, float amp)
    {
        var len = (int)(Rate * length);
        for (var i = 0; i < len && start + i < buf.Length; i++)
        {
            var t = i / (float)Rate;
            // The 60-sample ramp avoids a click at the onset; the decay scales with length, so it
            // reaches e^-4, about 0.02, at the end of a note of any length.
            var env = MathF.Min(1f, i / 60f) * MathF.Exp(-t * 4f / length);
            var s = MathF.Sin(2 * MathF.PI * f * t) + (0.4f * MathF.Sin(2 * MathF.PI * f * 2 * t) * MathF.Exp(-t * 6)) + (0.2f * MathF.Sin(2 * MathF.PI * f * 3.01f * t) * MathF.Exp(-t * 10));
            buf[start + i] += amp * env * s;
        }
    }

    /// <summary>
    /// Scales the loudest sample to the given fraction of full range, so amplitudes inside a maker
    /// set only the balance within its clip. With a peak of 2 and normalise 0.8, k is 0.4 and the
    /// peak becomes 26214. Above 1 the clamp would flatten peaks.
    /// </summary>
    private static AudioClip Finish(string name, float[] buf, float normalise = 0.8f)
    {
        // The floor keeps the division finite for a silent buffer, which then yields silent
        // samples.
        var peak = 1e-6f;
        foreach (var v in buf)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }

        var k = normalise / peak;
        var pcm = new short[buf.Length];
        for (var i = 0; i < buf.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)MathF.Round(buf[i] * k * 32767f), short.MinValue, short.MaxValue);
        }

        return new AudioClip(name, pcm, Rate);
    }

    private sealed class Noise(uint seed)
    {
        /// <summary>
        /// The state must not be zero, since the shifts would keep it there and Next would return
        /// -1 forever. The multiplier is odd, so only seed 0 leads to that.
        /// </summary>
        private uint state = seed * 2654435761u;

        // white noise from -1 to 1
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // Uses the low 24 bits: 0 maps to -1 and 0x7FFFFF to 0.
            return ((state & 0xFFFFFF) / (float)0x7FFFFF) - 1f;
        }
    }
}
