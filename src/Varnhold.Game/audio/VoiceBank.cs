using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The radio voice lines, spoken and radio-processed by tools/make-voice-lines.sh and embedded as
/// 8 kHz Ogg Vorbis files. Each is decoded to samples once, at first use, so the game's own mixer
/// (and the recorder) plays them the same with or without a sound device.
/// </summary>
public static class VoiceBank
{
    // Each line is decoded once; a caller that finds it being decoded waits for that one alone.
    static readonly Dictionary<string, Lazy<AudioClip>> Cache = new(StringComparer.Ordinal);

    public static AudioClip Line(string name)
    {
        Lazy<AudioClip>? line;
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out line))
            {
                line = new Lazy<AudioClip>(() => Decode(name));
                Cache[name] = line;
            }
        }
        return line.Value;
    }

    static AudioClip Decode(string name)
    {
        using var stream = typeof(VoiceBank).Assembly.GetManifestResourceStream($"Varnhold.voice.{name}.ogg")
            ?? throw new InvalidOperationException($"The voice line '{name}' is not in the game.");
        return AudioClip.DecodeOgg(name, stream);
    }

    static int _warming;

    /// <summary>
    /// Decodes every line on worker threads, once per process, so the first mission finds them ready
    /// (decoding all of them takes a few hundred milliseconds cold). A line asked for meanwhile waits
    /// only for its own decoding.
    /// </summary>
    public static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref _warming, 1) == 1) return;
        var names = typeof(VoiceBank).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("Varnhold.voice.", StringComparison.Ordinal) && n.EndsWith(".ogg", StringComparison.Ordinal))
            .Select(n => n["Varnhold.voice.".Length..^".ogg".Length]).ToArray();
        Task.Run(() => Parallel.ForEach(names, n => Line(n)));
    }

    public static List<AudioClip> Lines(string prefix, int count)
    {
        var lines = new List<AudioClip>(count);
        for (int i = 0; i < count; i++) lines.Add(Line($"{prefix}_{i}"));
        return lines;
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
