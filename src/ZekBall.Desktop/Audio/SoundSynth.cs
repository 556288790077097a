/*
 * Turns a clip name into PCM samples. Generate picks a length, reduces the name to a recipe, lets
 * the helpers add tones, sweeps and noise into one float buffer, and converts the sum with ToPcm.
 * The helpers add to what is already there, so layers can be stacked. The same name, length and
 * seed give the same samples on every run, because both the noise and the fallback tone derive
 * from StableHash.
 */
namespace ZekBall.Desktop.Audio;

/// <summary>
/// Makes every sound the game plays out of oscillators and noise (the game ships no recordings):
/// 16-bit mono PCM at <see cref="SampleRate"/>. Known names get their own recipe; any other name gets a short
/// tone derived from the name, so a clip the game adds later still sounds.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>The clips the desktop registers before the game names its own.</summary>
    public static readonly IReadOnlyList<string> DefaultClips =
    [
        "throw", "hit", "glassBreak", "door", "coin", "win", "lose", "click", "whoosh", "music",
    ];

    /// <summary>Natural length of a recipe in seconds.</summary>
    public static float DefaultLength(string name) => Recipe(name) switch
    {
        "music" => 8f,
        "win" => 1.2f,
        "lose" => 1.2f,
        "glass" => 0.6f,
        "door" => 0.5f,
        "coin" => 0.35f,
        "click" => 0.06f,
        "whoosh" => 0.4f,
        "hit" => 0.2f,
        "throw" => 0.25f,
        _ => 0.25f,
    };

    public static short[] Generate(string name, float length = 0f, int seed = 1)
    {
        // Written as a negation so that NaN is caught along with zero and negative lengths.
        // Anything over 60 seconds also falls back to the natural length.
        if (!(length > 0f) || length > 60f)
        {
            length = DefaultLength(name);
        }

        // At least one sample, even for a length too short to fill one. For example, 0.25 s gives
        // 5512 samples.
        var count = Math.Max(1, (int)(length * SampleRate));
        var buffer = new float[count];
        // Mixing in the name gives different clips different noise under the same seed.
        var noise = new Noise(seed ^ StableHash(name));
        switch (Recipe(name))
        {
            case "throw":
                Sweep(buffer, 300f, 900f, 0.5f);
                MixNoise(buffer, noise, 0.15f, 0.2f);
                break;
            case "hit":
                Sweep(buffer, 180f, 60f, 0.9f);
                MixNoise(buffer, noise, 0.5f, 0.05f);
                break;
            case "glass":
                for (var k = 0; k < 6; k++)
                {
                    // Six tones between 2200 and 4600 Hz, each starting 0.03 s after the one
                    // before; the last ends at about 0.5 s of the natural 0.6 s.
                    AddTone(buffer, 2200f + (noise.Next() * 2400f), 0.12f, k * 0.03f, 0.35f);
                }

                MixNoise(buffer, noise, 0.35f, 0.15f);
                break;
            case "door":
                Sweep(buffer, 110f, 70f, 0.6f);
                MixNoise(buffer, noise, 0.2f, 0.4f);
                break;
            case "coin":
                AddTone(buffer, 988f, 0.5f, 0f, 0.08f);
                AddTone(buffer, 1319f, 0.5f, 0.08f, 0.25f);
                break;
            case "win":
                Arpeggio(buffer, [523f, 659f, 784f, 1047f], 0.5f);
                break;
            case "lose":
                Arpeggio(buffer, [392f, 330f, 262f, 196f], 0.5f);
                break;
            case "click":
                AddTone(buffer, 1800f, 0.5f, 0f, 0.03f);
                break;
            case "whoosh":
                MixNoise(buffer, noise, 0.6f, 1f, smooth: true);
                break;
            case "step":
                // Two soft footfalls per clip: a loop of it is a run.
                AddTone(buffer, 90f, 0.25f, 0f, 0.06f);
                AddTone(buffer, 80f, 0.2f, length * 0.5f, 0.06f);
                break;
            case "music":
                Music(buffer);
                break;
            default:
                // The low ten bits of the hash add 0 to 1023, so unknown names sound between 300
                // and 1323 Hz.
                AddTone(buffer, 300f + (StableHash(name) & 0x3FF), 0.4f, 0f, length * 0.8f);
                break;
        }

        return ToPcm(buffer);
    }

    // Several spellings of the same sound map to one recipe.
    private static string Recipe(string name)
    {
        // Matching is by substring of the lower-cased name, so "glassBreak" becomes "glass". A
        // name that matches nothing is returned in lower case and ends in the default branches.
        var n = name.ToLowerInvariant();
        if (n.Contains("music", StringComparison.Ordinal) || n.Contains("theme", StringComparison.Ordinal))
        {
            return "music";
        }

        if (n.Contains("glass", StringComparison.Ordinal) || n.Contains("break", StringComparison.Ordinal))
        {
            return "glass";
        }

        foreach (var recipe in Recipes)
        {
            if (n.Contains(recipe, StringComparison.Ordinal))
            {
                return recipe;
            }
        }

        return n;
    }

    /// <summary>
    /// The first match wins, so the order is a priority: "doorHit" gives "hit", not "door". Entries
    /// must be lower case, as the name is lowered before the comparison.
    /// </summary>
    private static readonly string[] Recipes = ["throw", "hit", "door", "coin", "win", "lose", "click", "whoosh", "step"];

    /// <summary>
    /// Adds a sine with start and duration in seconds. A tone that runs past the buffer is cut, and
    /// its envelope is fitted to what remains; one that starts beyond the end adds nothing.
    /// </summary>
    private static void AddTone(float[] buffer, float frequency, float volume, float start, float duration)
    {
        var from = (int)(start * SampleRate);
        var to = Math.Min(buffer.Length, from + (int)(duration * SampleRate));
        var span = Math.Max(1, to - from);
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)SampleRate;
            var env = Envelope((i - from) / (float)span);
            buffer[i] += volume * env * MathF.Sin(2f * MathF.PI * frequency * t);
        }
    }

    private static void Sweep(float[] buffer, float from, float to, float volume)
    {
        var phase = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var k = i / (float)buffer.Length;
            // The phase is summed sample by sample because the frequency keeps changing; computing
            // it from the time alone would give wrong pitches along the sweep.
            phase += 2f * MathF.PI * (from + ((to - from) * k)) / SampleRate;
            buffer[i] += volume * Envelope(k) * MathF.Sin(phase);
        }
    }

    /// <summary>
    /// Adds noise to the first part of the buffer, where share 0.2 means the first fifth. Noise is
    /// a struct, so the draws here advance a copy and not the caller's generator.
    /// </summary>
    private static void MixNoise(float[] buffer, Noise noise, float volume, float share, bool smooth = false)
    {
        var end = (int)(buffer.Length * share);
        var last = 0f;
        for (var i = 0; i < end; i++)
        {
            var k = i / (float)Math.Max(1, end);
            var n = (noise.Next() * 2f) - 1f;
            // Smoothing moves only 8% of the way to each new value, which removes the high
            // frequencies. It also makes the noise quieter, hence the factor 4 below, with a sine
            // hump that rises and falls in place of the sharp attack.
            last = smooth ? last + ((n - last) * 0.08f) : n;
            buffer[i] += volume * (smooth ? 4f * MathF.Sin(MathF.PI * k) : Envelope(k)) * last;
        }
    }

    private static void Arpeggio(float[] buffer, float[] notes, float volume)
    {
        // Seconds per note: the four notes of a 1.2 s "win" start 0.3 s apart.
        var step = buffer.Length / (float)SampleRate / notes.Length;
        for (var n = 0; n < notes.Length; n++)
        {
            var last = n == notes.Length - 1;
            AddTone(buffer, notes[n], volume, n * step, last ? step * 1.5f : step);
            AddTone(buffer, notes[n] * 2f, volume * 0.2f, n * step, last ? step * 1.5f : step);
        }
    }

    // A light bass and lead loop in C major; its length is whole bars so it loops without a seam.
    private static void Music(float[] buffer)
    {
        float[] bass = [131f, 131f, 175f, 196f];
        float[] lead = [523f, 659f, 784f, 659f, 587f, 698f, 784f, 880f];
        var beat = 0.25f;
        var seconds = buffer.Length / (float)SampleRate;
        for (var b = 0; b * beat < seconds; b++)
        {
            var t = b * beat;
            // Each bass note lasts 8 beats and each lead note 2. At the natural 8 s there are 32
            // beats, so the bass line runs once, the lead twice, and both end together.
            AddTone(buffer, bass[(b / 8) % bass.Length], 0.25f, t, beat * 0.9f);
            if (b % 2 == 0)
            {
                AddTone(buffer, lead[(b / 2) % lead.Length], 0.12f, t, beat * 1.6f);
            }
        }
    }

    // Quick attack, smooth release, so nothing clicks.
    private static float Envelope(float k)
    {
        // k is the position from 0 to 1. The level climbs from 0 to full over the first 1/40 of
        // the tone while the squared fall takes over: halfway through it is 0.25.
        var attack = MathF.Min(1f, k * 40f);
        return attack * (1f - k) * (1f - k);
    }

    private static short[] ToPcm(float[] buffer)
    {
        var pcm = new short[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
        {
            // Layers can add up to more than 1, and without the clamp the conversion to short
            // would not hold them.
            pcm[i] = (short)(Math.Clamp(buffer[i], -1f, 1f) * short.MaxValue);
        }

        return pcm;
    }

    /// <summary>
    /// Used instead of string.GetHashCode, which differs between runs of the program. The
    /// multiplication is meant to wrap, and the mask drops the sign bit so the result is never
    /// negative.
    /// </summary>
    private static int StableHash(string text)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in text)
            {
                h = (h ^ c) * 16777619;
            }

            return h & 0x7FFFFFFF;
        }
    }

    private struct Noise(int seed)
    {
        /// <summary>
        /// The lowest bit is forced on because a state of zero would stay zero through every shift
        /// and XOR.
        /// </summary>
        private uint _state = (uint)seed | 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The low 24 bits divided by 2^24 give a value from 0 up to but not including 1, and a
            // float holds it exactly.
            return (_state & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
