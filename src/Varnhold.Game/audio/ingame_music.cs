using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The mission music: the calm track from the start, the combat track once the enemy is alarmed.
/// It sinks under the radio voice while a line is on air, so the words stay clear.
/// </summary>
public class ingame_music : Component
{
    public AudioClip? clip1, clip2;
    /// <summary>The music's own level; ducking scales it.</summary>
    public float music_volume = 0.45f;
    /// <summary>Share of the level left while a voice line plays.</summary>
    public float duck_to = 0.35f;

    AudioSource? _source, _voice;
    float _duck = 1f;

    public const string MusicTag = "ingame_music";
    public static readonly Message ChangeMusic = Message.Get("change_music");

    protected override void OnFirstFrame()
    {
        _source = GetComponent<AudioSource>();
        _source?.Play();
    }

    public void change_music(int number)
    {
        var s = _source ??= GetComponent<AudioSource>();
        if (s == null) return;
        s.Stop();
        s.Clip = number == 1 ? clip1 : clip2;
        s.Play();
    }

    protected override void OnFrame()
    {
        if (_source == null) return;
        if (_voice == null || !Exists(_voice)) _voice = Engine.FindWithTag(interactive_sound_player.VoiceTag)?.GetComponent<AudioSource>();
        bool talking = _voice is { IsAnyPlaying: true, Mute: false } && Engine.Audio.ChannelGain(_voice.Channel) > 0f;
        // Real time, so the music comes back up in a pause too.
        float step = Math.Clamp(Time.UnscaledDeltaTime / 0.25f, 0f, 1f);
        _duck += ((talking ? duck_to : 1f) - _duck) * step;
        _source.Volume = music_volume * _duck;
    }
}

/// <summary>Background radio traffic: a voice-over every 5 seconds from the start button until the last wave.</summary>
public class Sounds_Manager_NEW : Component
{
    public List<AudioClip> BG_VoiceOvers = new();
    public AudioSource? m_audioSource;
    public float volume = 0.5f;
    public bool is_Enemy_Avail;
    public enemy_spawner? EVS;
    public bool is_Playing;

    protected override void OnFirstFrame()
    {
        m_audioSource = GetComponent<AudioSource>();
        EVS = Engine.FindWithTag("enemy_spawner")?.GetComponent<enemy_spawner>();
        is_Playing = true;
    }

    /// <summary>Game time at which the next voice-over may come; negative while none is waited for.</summary>
    float _next_at = -1f;

    protected override void OnFrame()
    {
        // A plain timer rather than a timed routine: the wait repeats all mission and must not allocate.
        if (_next_at >= 0f && Time.Time >= _next_at) { _next_at = -1f; is_Playing = true; }
        if (EVS == null) return;
        if (EVS.current_wave == EVS.max_waves) { is_Playing = false; return; }
        if (!is_Playing || !game_starter.play_VoiceOvers || EVS.current_wave > EVS.max_waves) return;
        if (BG_VoiceOvers.Count > 0 && m_audioSource != null)
            m_audioSource.PlayOneShot(BG_VoiceOvers[Random.Range(0, BG_VoiceOvers.Count)], volume);
        _next_at = Time.Time + 5f;
        is_Playing = false;
    }
}

/// <summary>Mutes its audio source by the music or sound setting when created and on its first frame.</summary>
public class AudioPause : Component
{
    public bool isMusic;

    protected override void OnCreated() => Apply(reread: true);

    protected override void OnFirstFrame()
    {
        Apply(reread: true);
        if (!isMusic) Log.Info(GameManager1.isSoundMute ? "dont see" : "see");
    }

    public void change_in_audio_settings() => Apply(reread: false);

    void Apply(bool reread)
    {
        if (reread) GameManager1.ReadSoundMute(Store);
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        bool mute = isMusic ? GameManager1.isMusicMute : GameManager1.isSoundMute;
        if (source.Mute != mute) source.Mute = mute;
    }
}
