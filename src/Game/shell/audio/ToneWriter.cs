/// <summary>Timbres of <see cref="ToneWriter.Note"/>.</summary>
public enum Timbre
{
    /// <summary>A pure sine.</summary>
    Sine,
    /// <summary>Sine with a soft second harmonic: warm, keeps the pitch clear.</summary>
    Warm,
    /// <summary>Band-limited triangle (first odd harmonics).</summary>
    Triangle,
    /// <summary>A few odd harmonics, hollow and bright.</summary>
    Square,
    /// <summary>Inharmonic partials that fade faster than the fundamental, like a small bell.</summary>
    Bell,
}

/// <summary>
/// Paints notes and noise into a mono float buffer (-1..1 in the end). Pure arithmetic on the buffer,
/// so every clip is the same on every run.
/// </summary>
public readonly struct ToneWriter
{
    public readonly float[] samples;
    public readonly int sampleRate;

    public ToneWriter(int sampleRate, float seconds)
    {
        this.sampleRate = sampleRate;
        samples = new float[Math.Max(1, (int)MathF.Ceiling(seconds * sampleRate))];
    }

    /// <summary>
    /// Adds a note starting at <paramref name="start"/> seconds. The pitch glides exponentially from
    /// <paramref name="freqFrom"/> to <paramref name="freqTo"/> over the note; the level rises for
    /// <paramref name="attack"/> seconds, then decays with time constant <paramref name="decay"/>
    /// (infinite: held), and fades out over the last few milliseconds so the note never clicks.
    /// </summary>
    public void Note(float start, float length, float freqFrom, float freqTo, Timbre timbre, float gain,
        float attack = 0.005f, float decay = float.PositiveInfinity, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int first = (int)(start * sampleRate);
        int count = (int)(length * sampleRate);
        if (first >= samples.Length || count <= 0) return;
        count = Math.Min(count, samples.Length - first);
        var env = new EnvelopeWalker(sampleRate, length, attack, decay);
        float dt = 1f / sampleRate;
        // Per-sample factors instead of powers and exponentials in the loop.
        double freq = freqFrom;
        double glide = Math.Pow(freqTo / (double)freqFrom, 1.0 / (length * sampleRate));
        double phase = 0, vibratoPhase = 0, vibratoStep = 2 * Math.PI * vibratoHz * dt;
        double bellPhase1 = 0, bellPhase2 = 0;
        float bellLevel1 = 0.45f, bellLevel2 = 0.25f;
        float bellFade1 = MathF.Exp(-dt / 0.12f), bellFade2 = MathF.Exp(-dt / 0.06f);
        for (int i = 0; i < count; i++)
        {
            double step = 2 * Math.PI * freq * dt;
            if (vibratoDepth > 0f)
            {
                step *= 1.0 + vibratoDepth * Math.Sin(vibratoPhase);
                vibratoPhase += vibratoStep;
            }
            float s = MathF.Sin((float)phase), c = MathF.Cos((float)phase);
            float value;
            switch (timbre)
            {
                case Timbre.Sine:
                    value = s;
                    break;
                case Timbre.Warm:
                    // sin 2p = 2 s c; sin 3p = s (3 - 4 s^2)
                    value = s + 0.25f * 2f * s * c + 0.08f * s * (3f - 4f * s * s);
                    break;
                case Timbre.Triangle:
                case Timbre.Square:
                {
                    // Odd harmonics by the recurrence sin((n + 2) p) = 2 cos 2p sin(n p) - sin((n - 2) p).
                    float cos2 = 2f * c * c - 1f, prev = -s, cur = s, sum = 0f;
                    for (int n = 1; n <= 7; n += 2)
                    {
                        float weight = timbre == Timbre.Triangle
                            ? (n == 7 ? 0f : ((n >> 1) % 2 == 0 ? 1f : -1f) / (n * n))
                            : 1f / n;
                        sum += weight * cur;
                        float next = 2f * cos2 * cur - prev;
                        prev = cur;
                        cur = next;
                    }
                    value = (timbre == Timbre.Triangle ? 0.81f : 0.8f) * sum;
                    break;
                }
                default:
                    value = s + bellLevel1 * MathF.Sin((float)bellPhase1) + bellLevel2 * MathF.Sin((float)bellPhase2);
                    bellLevel1 *= bellFade1;
                    bellLevel2 *= bellFade2;
                    bellPhase1 = Wrap(bellPhase1 + step * 2.76);
                    bellPhase2 = Wrap(bellPhase2 + step * 5.40);
                    break;
            }
            samples[first + i] += gain * env.Next(i) * value;
            phase = Wrap(phase + step);
            freq *= glide;
        }
    }

    /// <summary>A held note of one pitch (shortcut).</summary>
    public void Note(float start, float length, float freq, Timbre timbre, float gain, float attack = 0.005f, float decay = float.PositiveInfinity) =>
        Note(start, length, freq, freq, timbre, gain, attack, decay);

    /// <summary>
    /// Adds filtered noise. The one-pole low-pass cutoff glides from <paramref name="cutoffFrom"/> to
    /// <paramref name="cutoffTo"/> Hz; <paramref name="seed"/> fixes the noise.
    /// </summary>
    public void Noise(float start, float length, float gain, float cutoffFrom, float cutoffTo, uint seed,
        float attack = 0.002f, float decay = float.PositiveInfinity, bool highPass = false)
    {
        int first = (int)(start * sampleRate);
        int count = (int)(length * sampleRate);
        if (first >= samples.Length || count <= 0) return;
        count = Math.Min(count, samples.Length - first);
        var env = new EnvelopeWalker(sampleRate, length, attack, decay);
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        float low = 0f, alpha = 0f, dt = 1f / sampleRate;
        for (int i = 0; i < count; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            // The cutoff glides slowly; refreshing the filter every 32 samples is inaudible.
            if ((i & 31) == 0)
            {
                float cutoff = cutoffFrom + (cutoffTo - cutoffFrom) * ((float)i / count);
                alpha = 1f - MathF.Exp(-2f * MathF.PI * cutoff * dt);
            }
            low += alpha * (white - low);
            float value = highPass ? white - low : low;
            samples[first + i] += gain * env.Next(i) * value;
        }
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>, rounding hard peaks softly.</summary>
    public float[] Finish(float peak = 0.8f)
    {
        float max = 0f;
        for (int i = 0; i < samples.Length; i++) max = MathF.Max(max, MathF.Abs(samples[i]));
        if (max <= 0f) return samples;
        float scale = 1.4f / max;
        float norm = peak / MathF.Tanh(1.4f);
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(samples[i] * scale) * norm;
        return samples;
    }

    private static double Wrap(double phase) => phase >= 2 * Math.PI ? phase - 2 * Math.PI : phase;

    /// <summary>Linear attack, exponential decay after it, and a short fade at the end against clicks.</summary>
    private struct EnvelopeWalker
    {
        private readonly int _attackSamples, _count, _fadeSamples;
        private readonly float _decayFactor;
        private float _decayLevel;

        public EnvelopeWalker(int sampleRate, float length, float attack, float decay)
        {
            _count = (int)(length * sampleRate);
            _attackSamples = (int)(attack * sampleRate);
            _fadeSamples = Math.Max(1, (int)(MathF.Min(0.008f, length * 0.3f) * sampleRate));
            _decayFactor = float.IsPositiveInfinity(decay) ? 1f : MathF.Exp(-1f / (decay * sampleRate));
            _decayLevel = 1f;
        }

        public float Next(int i)
        {
            float level;
            if (i < _attackSamples) level = (float)i / _attackSamples;
            else { level = _decayLevel; _decayLevel *= _decayFactor; }
            int left = _count - i;
            if (left < _fadeSamples) level *= (float)left / _fadeSamples;
            return level;
        }
    }
}
