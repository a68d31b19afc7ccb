using SoundGen;
using static SoundGen.Pitch;

// Writes every sound effect of the game as a WAV file into the folder given as the argument.
// The sounds repeat hundreds of times per session, so every recipe favours soft attacks,
// quick decays and little energy above a few kHz.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run --project tools/SoundGen -- <output folder>");
    return 1;
}

var outDir = args[0];
Directory.CreateDirectory(outDir);

var sounds = new (string Name, Func<Track> Make)[]
{
    ("btn", Button),
    ("sfx_shoot", Shoot),
    ("sfx_ballup", BallUp),
    ("sfx_extraball", ExtraBall),
    ("sfx_doublesize", DoubleSize),
    ("sfx_score", Score),
    ("sfx_countdown", Countdown),
    ("levelcomplete", LevelComplete),
    ("hit_0", WoodKnock),
    ("hit_1", GlassTink),
    ("hit_2", SoftPop),
    ("hit_3", Bell),
    ("hit_4", Marimba),
    ("hit_5", MetalClink),
    ("hit_6", Bubble),
    ("hit_7", Chip),
};

foreach (var (name, make) in sounds)
{
    var track = make();
    Wav.Write(Path.Combine(outDir, name + ".wav"), track.S);
    Console.WriteLine($"{name,-16} {track.Seconds * 1000,6:0} ms");
}
return 0;

// Soft click: a short downward-gliding blip with a breath of noise for the "contact".
static Track Button()
{
    var t = new Track(0.07);
    t.Note(0, 0.07, Glide(1100, 650, 0.02), [new(1, 1, 0.012), new(2, 0.12, 0.006)], attack: 0.0015);
    t.Noise(0, 0.02, Fixed(2500), 1.5, 0.004, 0.0005, 0.005, 0.5, 11);
    t.Finish(6000);
    return t;
}

// Launcher tick: fires many times a second, so it is the shortest and dullest of all.
static Track Shoot()
{
    var t = new Track(0.055);
    t.Note(0, 0.055, Glide(1500, 900, 0.012), [new(1, 1, 0.008), new(2, 0.1, 0.004)], attack: 0.001);
    t.Noise(0, 0.015, Fixed(3000), 2, 0.003, 0.0005, 0.004, 0.4, 23);
    t.Finish(5000);
    return t;
}

// Tiny rising blip as a ball rides a return lane.
static Track BallUp()
{
    var t = new Track(0.1);
    t.Note(0, 0.1, Glide(520, 1040, 0.07), [new(1, 1, 0.08), new(2, 0.1, 0.04)], attack: 0.006, release: 0.03);
    t.Finish(6000);
    return t;
}

// Bright two-note chime, a fifth apart, the second ringing on over the first.
static Track ExtraBall()
{
    var t = new Track(0.6);
    Partial[] chime = [new(1, 1, 0.16), new(2, 0.22, 0.07), new(3, 0.06, 0.04)];
    t.Note(0, 0.6, Fixed(Midi(84)), chime, attack: 0.003, release: 0.1, gain: 0.8);   // C6
    t.Note(0.09, 0.51, Fixed(Midi(91)), chime, attack: 0.003, release: 0.1);           // G6
    t.Finish(7000);
    return t;
}

// Swoosh of band-passed noise rising in pitch, ending in a round plop.
static Track DoubleSize()
{
    var t = new Track(0.42);
    t.Noise(0, 0.24, Glide(350, 2200, 0.24), 3, 10, 0.16, 0.05, 1.8, 37);
    t.Note(0, 0.24, Glide(180, 420, 0.24), [new(1, 0.15, 10)], attack: 0.16, release: 0.05);
    t.Note(0.2, 0.22, Glide(300, 640, 0.035), [new(1, 1, 0.05), new(2, 0.08, 0.02)], attack: 0.002, release: 0.06);
    t.Finish(4500);
    return t;
}

// Coin tick for the score count-up: two quick steps up, very short because it repeats.
static Track Score()
{
    var t = new Track(0.14);
    Partial[] coin = [new(1, 1, 0.04), new(2, 0.1, 0.02)];
    t.Note(0, 0.045, Fixed(Midi(88)), coin, attack: 0.001, release: 0.008, gain: 0.7);   // E6
    t.Note(0.035, 0.105, Fixed(Midi(93)), coin, attack: 0.002, release: 0.03);          // A6
    t.Finish(7000);
    return t;
}

// Clear beep: a steady A5 with a hint of upper harmonics so it reads on small speakers.
static Track Countdown()
{
    var t = new Track(0.2);
    t.Note(0, 0.2, Fixed(Midi(81)), [new(1, 1, 0.3), new(2, 0.15, 0.2), new(3, 0.04, 0.15)], attack: 0.006, release: 0.05);
    t.Finish(6000);
    return t;
}

// Happy major arpeggio that lands on a ringing chord.
static Track LevelComplete()
{
    var t = new Track(1.3);
    Partial[] mallet = [new(1, 1, 0.25), new(2, 0.18, 0.1), new(3, 0.05, 0.06)];
    int[] steps = [72, 76, 79, 84]; // C5 E5 G5 C6
    for (int i = 0; i < steps.Length; i++)
        t.Note(i * 0.1, 1.3 - i * 0.1, Fixed(Midi(steps[i])), mallet, attack: 0.004, release: 0.2, gain: 0.8);
    Partial[] ring = [new(1, 1, 0.45), new(2, 0.12, 0.15)];
    foreach (var n in new[] { 84, 88, 91 }) // C6 E6 G6
        t.Note(0.42, 0.88, Fixed(Midi(n)), ring, attack: 0.006, release: 0.3, gain: 0.45);
    t.Finish(7000);
    return t;
}

// --- Collision sounds: one per skin, all short enough for dense bursts of hits. ---

// Hollow wooden knock: low body with inharmonic overtones and a short noise thud.
static Track WoodKnock()
{
    var t = new Track(0.12);
    t.Note(0, 0.12, Glide(720, 560, 0.01), [new(1, 1, 0.025), new(2.3, 0.3, 0.01), new(3.9, 0.1, 0.006)], attack: 0.001);
    t.Noise(0, 0.03, Fixed(1200), 3, 0.006, 0.0005, 0.01, 0.8, 41);
    t.Finish(5000);
    return t;
}

// Glass tink: high, pure, with one faint inharmonic overtone.
static Track GlassTink()
{
    var t = new Track(0.2);
    t.Note(0, 0.2, Fixed(1760), [new(1, 1, 0.07), new(2.32, 0.2, 0.03), new(3.6, 0.04, 0.015)], attack: 0.001, release: 0.04);
    t.Finish(7000);
    return t;
}

// Soft pop: a quick downward pitch drop, almost no overtones.
static Track SoftPop()
{
    var t = new Track(0.09);
    t.Note(0, 0.09, Glide(520, 200, 0.03), [new(1, 1, 0.022)], attack: 0.002);
    t.Noise(0, 0.015, Fixed(800), 1, 0.004, 0.0005, 0.005, 0.3, 53);
    t.Finish(4000);
    return t;
}

// Small bell: the classic bell partial series, cut short to stay a "hit".
static Track Bell()
{
    var t = new Track(0.24);
    t.Note(0, 0.24, Fixed(Midi(86)), [new(1, 1, 0.12), new(2, 0.3, 0.08), new(2.76, 0.25, 0.06), new(5.4, 0.06, 0.025)],
        attack: 0.001, release: 0.06);
    t.Finish(7000);
    return t;
}

// Marimba: warm fundamental with the bar's fourth-harmonic overtone dying fast.
static Track Marimba()
{
    var t = new Track(0.2);
    t.Note(0, 0.2, Fixed(Midi(74)), [new(1, 1, 0.07), new(4, 0.3, 0.015), new(9.9, 0.04, 0.005)], attack: 0.0015, release: 0.04);
    t.Finish(6000);
    return t;
}

// Metal clink: a cluster of close inharmonic partials that beat against each other.
static Track MetalClink()
{
    var t = new Track(0.18);
    t.Note(0, 0.18, Fixed(1500),
        [new(1, 1, 0.05), new(1.47, 0.6, 0.04), new(2.09, 0.4, 0.03), new(2.56, 0.25, 0.02), new(3.35, 0.12, 0.012)],
        attack: 0.0008, release: 0.04);
    t.Finish(5500);
    return t;
}

// Bubble: the rising chirp of an air bubble closing.
static Track Bubble()
{
    var t = new Track(0.1);
    t.Note(0, 0.1, Glide(380, 1150, 0.06), [new(1, 1, 0.03)], attack: 0.008, release: 0.02);
    t.Finish(6000);
    return t;
}

// Chip: a band-limited square that hops up a fifth, like an old console blip.
static Track Chip()
{
    var t = new Track(0.1);
    t.Note(0, 0.1, Step(Midi(79), Midi(86), 0.03),
        [new(1, 1, 0.035), new(3, 1 / 3.0, 0.03), new(5, 1 / 6.0, 0.025), new(7, 1 / 12.0, 0.02)],
        attack: 0.002, release: 0.02);
    t.Finish(4000);
    return t;
}
