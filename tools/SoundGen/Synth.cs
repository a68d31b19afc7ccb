namespace SoundGen;

/// <summary>One sine component of a note: frequency ratio, level and decay time constant (seconds).</summary>
readonly record struct Partial(double Ratio, double Amp, double Tau);

/// <summary>
/// A mono buffer that sounds are mixed into. Everything is computed in doubles and only
/// quantized on write, so mixing order never clips intermediate results.
/// </summary>
sealed class Track
{
    public const int Rate = 44100;
    public readonly double[] S;

    public Track(double seconds) => S = new double[(int)Math.Round(seconds * Rate)];

    public double Seconds => S.Length / (double)Rate;

    /// <summary>
    /// Adds a note of summed partials. Each partial decays on its own (higher ones faster, as
    /// struck objects do); the attack is a raised cosine so nothing starts with a step, and the
    /// last <paramref name="release"/> seconds fade to zero so the note never ends with a step.
    /// </summary>
    public void Note(double start, double length, Func<double, double> freq, Partial[] partials,
        double attack = 0.002, double release = 0.01, double gain = 1)
    {
        int i0 = (int)(start * Rate), n = Math.Min((int)(length * Rate), S.Length - i0);
        var phase = new double[partials.Length];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate, f = freq(t), env = Edge(t, length, attack, release) * gain, v = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                var pt = partials[p];
                double fp = f * pt.Ratio;
                // A partial above Nyquist would fold back as an unrelated squeal.
                if (fp < Rate * 0.45) v += pt.Amp * Math.Exp(-t / pt.Tau) * Math.Sin(phase[p]);
                phase[p] += 2 * Math.PI * fp / Rate;
            }
            S[i0 + i] += v * env;
        }
    }

    /// <summary>
    /// Adds noise through a resonant band-pass whose centre may move (swooshes, knocks).
    /// Two filter stages in a row, because one leaves white noise's hiss audible above the band.
    /// </summary>
    public void Noise(double start, double length, Func<double, double> centre, double q, double tau,
        double attack, double release, double gain, uint seed)
    {
        int i0 = (int)(start * Rate), n = Math.Min((int)(length * Rate), S.Length - i0);
        var rng = new XorShift(seed);
        Svf bp1 = new(), bp2 = new();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double c = centre(t), y = bp2.BandPass(bp1.BandPass(rng.Next(), c, q), c, q);
            S[i0 + i] += y * gain * Math.Exp(-t / tau) * Edge(t, length, attack, release);
        }
    }

    /// <summary>Gentle one-pole low-pass: takes the edge off anything bright.</summary>
    public void LowPass(double cutoff)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate), y = 0;
        for (int i = 0; i < S.Length; i++) S[i] = y += a * (S[i] - y);
    }

    /// <summary>One-pole high-pass: removes DC and rumble that would waste headroom.</summary>
    public void HighPass(double cutoff)
    {
        double r = Math.Exp(-2 * Math.PI * cutoff / Rate), x1 = 0, y1 = 0;
        for (int i = 0; i < S.Length; i++)
        {
            double x = S[i];
            S[i] = y1 = r * (y1 + x - x1);
            x1 = x;
        }
    }

    /// <summary>
    /// Final touch shared by every effect: strip DC, soften highs, fade both ends to exact zero
    /// and scale so the loudest sample sits at <paramref name="peakDb"/> dBFS.
    /// </summary>
    public void Finish(double lowPass, double peakDb = -3)
    {
        HighPass(30);
        LowPass(lowPass);
        int fadeIn = Rate / 1000, fadeOut = Math.Min(S.Length / 4, Rate * 6 / 1000);
        for (int i = 0; i < fadeIn; i++) S[i] *= RaisedCos(i / (double)fadeIn);
        for (int i = 0; i < fadeOut; i++) S[S.Length - 1 - i] *= RaisedCos(i / (double)fadeOut);
        double peak = S.Max(Math.Abs);
        if (peak <= 0) throw new InvalidOperationException("silent sound");
        double k = Math.Pow(10, peakDb / 20) / peak;
        for (int i = 0; i < S.Length; i++) S[i] *= k;
    }

    static double Edge(double t, double length, double attack, double release)
    {
        double a = attack > 0 && t < attack ? RaisedCos(t / attack) : 1;
        double left = length - t;
        double r = release > 0 && left < release ? RaisedCos(Math.Max(0, left) / release) : 1;
        return a * r;
    }

    static double RaisedCos(double x) => 0.5 - 0.5 * Math.Cos(Math.PI * Math.Clamp(x, 0, 1));
}

/// <summary>Frequency curves for <see cref="Track.Note"/>.</summary>
static class Pitch
{
    public static Func<double, double> Fixed(double f) => _ => f;

    /// <summary>Exponential glide from f0 to f1 over <paramref name="time"/>, then holds f1.</summary>
    public static Func<double, double> Glide(double f0, double f1, double time) =>
        t => f0 * Math.Pow(f1 / f0, Math.Min(t / time, 1));

    /// <summary>Jumps from f0 to f1 at <paramref name="at"/> seconds (chip-style step).</summary>
    public static Func<double, double> Step(double f0, double f1, double at) => t => t < at ? f0 : f1;

    /// <summary>Equal-tempered note, 69 = A4 = 440 Hz.</summary>
    public static double Midi(int n) => 440 * Math.Pow(2, (n - 69) / 12.0);
}

/// <summary>Small seeded generator so the noise — and every file — is the same on each run.</summary>
struct XorShift(uint seed)
{
    uint s = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s / (double)uint.MaxValue * 2 - 1;
    }
}

/// <summary>Trapezoidal state-variable filter: stays stable while its centre is swept.</summary>
struct Svf
{
    double ic1, ic2;

    public double BandPass(double x, double centre, double q)
    {
        double g = Math.Tan(Math.PI * Math.Min(centre, Track.Rate * 0.45) / Track.Rate), k = 1 / q;
        double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
        double v3 = x - ic2, v1 = a1 * ic1 + a2 * v3, v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        return v1;
    }
}
