using System.Buffers.Binary;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The radio voice lines, spoken and radio-processed by tools/make-voice-lines.sh and embedded as
/// 8 kHz 16-bit WAV files. They are decoded to samples once, so the game's own mixer (and the
/// recorder) can play them without a decoder.
/// </summary>
public static class VoiceBank
{
    static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    public static AudioClip Line(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var clip)) return clip;
            using var stream = typeof(VoiceBank).Assembly.GetManifestResourceStream($"Varnhold.voice.{name}.wav")
                ?? throw new InvalidOperationException($"The voice line '{name}' is not in the game.");
            clip = ReadWav(name, stream);
            Cache[name] = clip;
            return clip;
        }
    }

    public static List<AudioClip> Lines(string prefix, int count) => Enumerable.Range(0, count).Select(i => Line($"{prefix}_{i}")).ToList();

    /// <summary>Reads a 16-bit PCM WAV into a clip of its samples.</summary>
    public static AudioClip ReadWav(string name, Stream stream)
    {
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        var b = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name} is not a WAV file.");
        int channels = 1, rate = 8000, bits = 16, at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.Slice(at, 4);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16) throw new InvalidDataException($"{name} is not 16-bit.");
                int n = Math.Min(size, b.Length - body) / 2;
                n -= n % channels;
                var samples = new float[n];
                for (int i = 0; i < n; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(body + i * 2)..]) / 32768f;
                return AudioClip.FromSamples(name, samples, channels, rate);
            }
            at = body + size + (size & 1);
        }
        throw new InvalidDataException($"{name} has no samples.");
    }

    /// <summary>Fills the mission's voice player with every line.</summary>
    public static void Fill(interactive_sound_player p)
    {
        p.mans_left = Lines("left", 6);
        p.dont_waste_bullet = Lines("miss", 3);
        p.golden_bullet = Lines("golden", 2);
        p.head_shot = Line("head_shot");
        p.kill_them_all = Lines("kill_them_all", 3);
        p.looser = Line("looser");
        p.mission_accom = Lines("mission_accom", 2);
        p.open_fire = Line("open_fire");
        p.random_military_sound = Line("radio_chatter");
        p.request_air_support = Line("air_support");
        p.shoot_for_head = Line("shoot_for_head");
        p.try_again = Line("try_again");
        p.try_some_time = Line("try_some_time");
        p.under_heavy_fire = Line("under_heavy_fire");
        p.you_are_notgood = Line("you_are_notgood");
        p.you_not_forjob = Line("you_not_forjob");
        p.you_are_spotted = Lines("kill", 4);
        p.generic_mission_fail = Lines("mission_fail", 2);
        p.spotted_sound = Line("spotted");
        p.wave_sounds = Lines("wave", 3);
        p.Player_hurts = Lines("hurt", 3);
        p.barrel_blast = Line("barrel_blast");
    }

    public static List<AudioClip> BackgroundChatter() => Lines("bg", 5);
}
