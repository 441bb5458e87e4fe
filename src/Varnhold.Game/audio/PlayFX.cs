using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Interface sounds on the main camera, played by named message; silent while sound is muted.</summary>
public class PlayFX : Component
{
    public AudioClip? click, click2, air_strike_sound, request_air_strike, open_fire, mission_accomplish, under_heavy_fire, weapon_selection_sound, play_buttn_sound;
    public List<AudioClip> player_killed = new();

    AudioSource? _source;

    AudioSource Source => _source ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);

    void Play(AudioClip? clip, float volume)
    {
        if (GameManager1.isSoundMute || clip == null) return;
        Source.PlayOneShot(clip, volume);
    }

    public void Click() => Play(click, 1f);
    public void Click2() => Play(click2, 0.3f);
    public void weapon_select_sound() => Play(weapon_selection_sound, 1f);
    public void play_button_sound() => Play(play_buttn_sound, 1f);
    public void play_request_air_strike() => Play(request_air_strike, 1f);
    public void play_under_heavy_fire() => Play(under_heavy_fire, 1f);
    public void play_player_killed_sound()
    {
        if (player_killed.Count > 0) Play(player_killed[Random.Range(0, player_killed.Count)], 1f);
    }
    public void play_air_strike_sound() => Play(air_strike_sound, 1f);
    public void play_open_fire_sound() => Play(open_fire, 1f);
    public void play_mission_accomplish_sound() => Play(mission_accomplish, 1f);
}

/// <summary>The mission's click on the main camera; only a muted source silences it.</summary>
public class play_fx : Component
{
    public AudioClip? click_sound;
    AudioSource? _source;

    AudioSource Source => _source ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);

    public void play_click_sound() => Play();

    /// <summary>
    /// The mission camera carries PlayFX too, which answers "Click" on its own: two clicks started in
    /// the same instant sound as one click at twice the level, so here "Click" defers to it.
    /// </summary>
    public void Click()
    {
        if (GetComponent<PlayFX>() is { click: not null }) return;
        Play();
    }

    void Play()
    {
        if (click_sound != null) Source.PlayOneShot(click_sound, 1f);
    }
}

/// <summary>Keeps its audio source muted in line with the music or sound setting, every frame.</summary>
public class AudioPause1 : Component
{
    public bool isMusic;

    protected override void OnCreated() => Apply(true);
    protected override void OnFirstFrame() => Apply(true);
    protected override void OnFrame() => Apply(false);

    void Apply(bool reread)
    {
        if (reread) GameManager1.ReadSoundMute(Store);
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        bool mute = isMusic ? GameManager1.isMusicMute : GameManager1.isSoundMute;
        if (source.Mute != mute) source.Mute = mute;
    }
}

/// <summary>Camera sound wiring shared by every scene.</summary>
public static class CameraSounds
{
    /// <summary>The plain camera behind a menu screen, carrying the interface sounds.</summary>
    public static SceneObject ScreenCamera(Engine e)
    {
        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = new Color(0.05f, 0.06f, 0.05f); });
        Add(cam, mission: false);
        return cam;
    }

    public static void Add(SceneObject camera, bool mission)
    {
        // Interface sounds sit a little under full scale, so a click over the music never clips.
        camera.AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Volume = 0.7f; });
        camera.AddComponent<PlayFX>(p =>
        {
            p.click = SoundBank.Click;
            p.click2 = SoundBank.Click2;
            p.weapon_selection_sound = SoundBank.WeaponSelect;
            p.play_buttn_sound = SoundBank.PlayButton;
            p.under_heavy_fire = SoundBank.UnderHeavyFire;
            p.request_air_strike = SoundBank.AirStrike;
            p.air_strike_sound = SoundBank.AirStrike;
            p.mission_accomplish = SoundBank.MissionAccomplish;
            p.open_fire = VoiceBank.Line("open_fire");
            p.player_killed = VoiceBank.Lines("hurt", 3);
        });
        if (mission)
        {
            // The player's ears: enemies and vehicles are heard from here.
            camera.AddComponent<AudioListener>();
            // The mission's click goes through play_fx, which only the source's mute silences.
            camera.AddComponent<play_fx>(p => p.click_sound = SoundBank.Click);
            camera.AddComponent<AudioPause1>();
        }
    }
}
