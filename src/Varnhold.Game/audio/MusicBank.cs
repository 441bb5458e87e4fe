using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The game's music, composed and played by a small step sequencer of ours: a chord progression,
/// a bass line, drums and a melody walked from the scale, rendered once into a looping clip.
/// Nothing is recorded, so the tracks cost no download and sound the same on every machine.
/// </summary>
public static class MusicBank
{
    const int Rate = 22050;

    /// <summary>Slow and sparse: brushed drums, a pad and a searching melody in D minor.</summary>
    public static AudioClip Calm => CalmClip.Value;

    /// <summary>Driving: four-on-the-floor kick, back-beat snare, eighth-note bass and an urgent riff.</summary>
    public static AudioClip Combat => CombatClip.Value;

    /// <summary>A marching theme for the menus.</summary>
    public static AudioClip Menu => MenuClip.Value;

    static int _warming;

    /// <summary>
    /// Renders the three pieces on worker threads, once per process, so the first mission build does
    /// not wait for them (together they take a good part of a cold build). A piece asked for meanwhile
    /// waits only for its own rendering; each is rendered once.
    /// </summary>
    public static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref _warming, 1) == 1) return;
        Task.Run(() => CombatClip.Value);
        Task.Run(() => CalmClip.Value);
        Task.Run(() => MenuClip.Value);
    }

    static readonly Track CalmTrack = new Track("music_calm", Bpm: 84, Bars: 8, Seed: 7,
        Chords: new[] { 0, 0, 5, 5, 3, 3, 4, 4 }, Kick: "x.......x.......", Snare: "........x.......",
        Hat: "..x...x...x...x.", Bass: "x.......x...x...", Lead: "x...x.x.....x...", PadLevel: 0.16f, LeadLevel: 0.16f, DrumLevel: 0.5f);

    static readonly Lazy<AudioClip> CalmClip = new(() => Render(CalmTrack));

    static readonly Track CombatTrack = new Track("music_combat", Bpm: 132, Bars: 16, Seed: 3,
        Chords: new[] { 0, 0, 5, 6, 0, 0, 3, 4, 5, 5, 3, 3, 0, 6, 4, 4 }, Kick: "x...x...x...x.x.", Snare: "....x.......x...",
        Hat: "x.x.x.x.x.x.x.xx", Bass: "x.x.x.x.x.x.x.x.", Lead: "x.xx..x.x.x.xx..", PadLevel: 0.1f, LeadLevel: 0.15f, DrumLevel: 0.8f);

    static readonly Lazy<AudioClip> CombatClip = new(() => Render(CombatTrack));

    static readonly Track MenuTrack = new Track("music_menu", Bpm: 100, Bars: 8, Seed: 11,
        Chords: new[] { 0, 5, 2, 6, 0, 5, 3, 4 }, Kick: "x.......x.x.....", Snare: "....x..x....x.xx",
        Hat: "x.x.x.x.x.x.x.x.", Bass: "x...x.x.x...x.x.", Lead: "x..x..x.x.x.x...", PadLevel: 0.13f, LeadLevel: 0.17f, DrumLevel: 0.6f);

    static readonly Lazy<AudioClip> MenuClip = new(() => Render(MenuTrack));

    /// <summary>One piece: tempo, length, the chord of each bar (degree of D natural minor) and sixteen-step patterns.</summary>
    sealed record Track(string Name, float Bpm, int Bars, int Seed, int[] Chords, string Kick, string Snare, string Hat,
        string Bass, string Lead, float PadLevel, float LeadLevel, float DrumLevel);

    // D natural minor, as semitones above D.
    static readonly int[] Scale = { 0, 2, 3, 5, 7, 8, 10 };
    const int D3 = 50;

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>MIDI note of scale step <paramref name="step"/> (0 = D3; 7 = D4).</summary>
    static int Note(int step)
    {
        int octave = (int)Math.Floor(step / 7.0);
        return D3 + octave * 12 + Scale[step - octave * 7];
    }

    static AudioClip Render(Track t) => AudioClip.FromSamples(t.Name, RenderSamples(t, Bands), 1, Rate);

    /// <summary>A piece ("calm", "combat" or "menu") rendered afresh in the given number of bands.</summary>
    internal static float[] RenderAfresh(string piece, int bands) => RenderSamples(piece switch
    {
        "calm" => CalmTrack, "combat" => CombatTrack, "menu" => MenuTrack,
        _ => throw new ArgumentException($"no piece \"{piece}\"", nameof(piece)),
    }, bands);

    // Worker threads a piece is rendered on: the mission build may wait for the first pieces.
    static readonly int Bands = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);

    enum Wave { Pad, Bass, Lead, Kick, Snare, Hat }

    /// <summary>One sound of a piece: a tone or a drum hit, and where it starts.</summary>
    readonly record struct Hit(Wave Wave, float At, float Length, float Hz, float Level, int Seed);

    /// <summary>
    /// The notes are chosen in order (the melody walks on from note to note), then the samples are
    /// rendered in time bands side by side. Each sample still sums its notes in the same order, so
    /// the piece is the same to the bit however many bands it is cut into.
    /// </summary>
    static float[] RenderSamples(Track t, int bands)
    {
        float stepLen = 60f / t.Bpm / 4f;
        int total = (int)(t.Bars * 16 * stepLen * Rate);
        var hits = Score(t, stepLen);
        var buf = new float[total];
        bands = Math.Clamp(bands, 1, 64);
        var peaks = new float[bands];
        Parallel.For(0, bands, new ParallelOptions { MaxDegreeOfParallelism = bands }, b =>
        {
            int lo = (int)((long)total * b / bands), hi = (int)((long)total * (b + 1) / bands);
            foreach (var h in hits) Play(buf, h, lo, hi);
            float peak = 0f;
            for (int i = lo; i < hi; i++) peak = MathF.Max(peak, MathF.Abs(buf[i]));
            peaks[b] = peak;
        });
        // Soft limiter keeps the sum clear of clipping.
        float top = 0f;
        foreach (var p in peaks) top = MathF.Max(top, p);
        float gain = top > 0 ? 0.8f / top : 1f;
        Parallel.For(0, bands, new ParallelOptions { MaxDegreeOfParallelism = bands }, b =>
        {
            int lo = (int)((long)total * b / bands), hi = (int)((long)total * (b + 1) / bands);
            for (int i = lo; i < hi; i++) buf[i] = MathF.Tanh(buf[i] * gain * 1.1f) * 0.85f;
        });
        return buf;
    }

    static List<Hit> Score(Track t, float stepLen)
    {
        var hits = new List<Hit>();
        int steps = t.Bars * 16;
        var rnd = new System.Random(t.Seed);
        int leadStep = 9; // around F4
        for (int s = 0; s < steps; s++)
        {
            int bar = s / 16, pos = s % 16;
            int root = t.Chords[bar % t.Chords.Length];
            float at = s * stepLen;
            if (pos == 0)
            {
                // Pad: the chord's three tones held for the bar.
                foreach (int k in new[] { 0, 2, 4 }) hits.Add(new(Wave.Pad, at, stepLen * 16, Hz(Note(root + k + 7)), t.PadLevel / 3f, 0));
            }
            if (t.Kick[pos] == 'x') hits.Add(new(Wave.Kick, at, 0f, 0f, t.DrumLevel, 0));
            if (t.Snare[pos] == 'x') hits.Add(new(Wave.Snare, at, 0f, 0f, t.DrumLevel * 0.6f, s));
            if (t.Hat[pos] == 'x') hits.Add(new(Wave.Hat, at, 0f, 0f, t.DrumLevel * (pos % 4 == 0 ? 0.22f : 0.14f), s));
            if (t.Bass[pos] == 'x')
            {
                int step = root + (pos == 12 && rnd.Next(2) == 0 ? 4 : 0);
                hits.Add(new(Wave.Bass, at, stepLen * 1.8f, Hz(Note(step) - 12), 0.34f, 0));
            }
            if (t.Lead[pos] == 'x' && !(bar % 4 == 3 && pos >= 8))
            {
                // Strong beats land on a chord tone, the others walk the scale by a step or two.
                if (pos % 8 == 0)
                {
                    int[] tones = { root + 7, root + 9, root + 11, root + 14 };
                    leadStep = tones.OrderBy(x => Math.Abs(x - leadStep)).ThenBy(_ => rnd.Next()).First();
                }
                else leadStep += rnd.Next(5) - 2;
                leadStep = Math.Clamp(leadStep, 5, 16);
                int len = pos + 2 < 16 && t.Lead[(pos + 1) % 16] == '.' && t.Lead[(pos + 2) % 16] == '.' ? 3 : 1;
                hits.Add(new(Wave.Lead, at, stepLen * len * 0.95f, Hz(Note(leadStep)), t.LeadLevel, 0));
            }
        }
        return hits;
    }

    /// <summary>The part of one sound that falls on samples lo to hi (a sound ringing past the end wraps round: the loop is seamless).</summary>
    static void Play(float[] buf, in Hit h, int lo, int hi)
    {
        int start = (int)(h.At * Rate);
        int n = h.Wave switch
        {
            Wave.Kick => (int)(0.35f * Rate),
            Wave.Snare => (int)(0.22f * Rate),
            Wave.Hat => (int)(0.05f * Rate),
            _ => (int)((h.Length + (h.Wave == Wave.Pad ? 0.4f : 0.08f)) * Rate),
        };
        // The sound's samples start..start+n, as two stretches when it wraps; each clipped to the band.
        int len = buf.Length;
        for (int lap = 0; lap * len < start + n; lap++)
        {
            int from = Math.Max(start, lo + lap * len), to = Math.Min(start + n, hi + lap * len);
            if (from < to) Stretch(buf, h, start, from - start, to - start, lap * len);
        }
    }

    // Samples i0..i1 of a sound that starts at sample start (i counts from the sound's own start).
    static void Stretch(float[] buf, in Hit h, int start, int i0, int i1, int wrap)
    {
        switch (h.Wave)
        {
            case Wave.Kick:
                {
                    // The pitch sweep is a running phase: add it up from the hit's start, as it was.
                    float phase = 0f;
                    for (int i = 0; i < i0; i++) phase += (45f + 90f * MathF.Exp(-(i / (float)Rate) * 30f)) / Rate;
                    for (int i = i0; i < i1; i++)
                    {
                        float t = i / (float)Rate;
                        phase += (45f + 90f * MathF.Exp(-t * 30f)) / Rate;
                        buf[start + i - wrap] += MathF.Sin(phase * MathF.Tau) * MathF.Exp(-t * 9f) * h.Level;
                    }
                    return;
                }
            case Wave.Snare:
                for (int i = i0; i < i1; i++)
                {
                    float t = i / (float)Rate;
                    float noise = SoundBank.Noise(t + h.Seed * 0.37f);
                    float body = MathF.Sin(t * MathF.Tau * 185f) * MathF.Exp(-t * 30f);
                    buf[start + i - wrap] += (noise * MathF.Exp(-t * 18f) * 0.8f + body * 0.6f) * h.Level;
                }
                return;
            case Wave.Hat:
                {
                    // First difference: a crude high-pass that leaves the sizzle.
                    float prev = i0 == 0 ? 0f : SoundBank.Noise((i0 - 1) / (float)Rate + h.Seed * 0.61f);
                    for (int i = i0; i < i1; i++)
                    {
                        float t = i / (float)Rate;
                        float x = SoundBank.Noise(t + h.Seed * 0.61f);
                        float hp = x - prev; prev = x;
                        buf[start + i - wrap] += hp * 0.5f * MathF.Exp(-t * 70f) * h.Level;
                    }
                    return;
                }
        }
        float length = h.Length, hz = h.Hz, level = h.Level;
        float release = h.Wave == Wave.Pad ? 0.4f : 0.08f;
        for (int i = i0; i < i1; i++)
        {
            float t = i / (float)Rate;
            float env = h.Wave switch
            {
                Wave.Pad => MathF.Min(1f, t / 0.5f) * (t < length ? 1f : MathF.Max(0f, 1f - (t - length) / release)),
                Wave.Bass => MathF.Min(1f, t / 0.005f) * MathF.Exp(-t * 3f) * (t < length ? 1f : MathF.Max(0f, 1f - (t - length) / release)),
                _ => MathF.Min(1f, t / 0.01f) * (0.6f + 0.4f * MathF.Exp(-t * 6f)) * (t < length ? 1f : MathF.Max(0f, 1f - (t - length) / release)),
            };
            float ph = t * hz;
            float v = h.Wave switch
            {
                // Soft pad: two slightly detuned triangles.
                Wave.Pad => (Tri(ph) + Tri(ph * 1.004f)) * 0.5f,
                // Bass: a few saw harmonics, darker as the note decays.
                Wave.Bass => MathF.Sin(ph * MathF.Tau) + 0.5f * MathF.Sin(2 * ph * MathF.Tau) * MathF.Exp(-t * 8f) + 0.25f * MathF.Sin(3 * ph * MathF.Tau) * MathF.Exp(-t * 12f),
                // Lead: a mellow square-ish voice with a late vibrato.
                _ => Lead(ph + (t > 0.15f ? 0.004f * hz * MathF.Sin(t * MathF.Tau * 5.5f) / 5.5f : 0f)),
            };
            buf[start + i - wrap] += v * env * level;
        }
    }

    static float Tri(float ph) { float x = ph - MathF.Floor(ph); return 4f * MathF.Abs(x - 0.5f) - 1f; }
    static float Lead(float ph) { float s = MathF.Tau * ph; return MathF.Sin(s) + MathF.Sin(3 * s) / 3f * 0.6f + MathF.Sin(5 * s) / 5f * 0.3f; }
}
