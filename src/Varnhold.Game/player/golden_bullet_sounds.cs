using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The golden bullet's fire, flight and hit sounds, played from where it was fired.</summary>
public class golden_bullet_sounds : Component
{
    public AudioClip? bullet_fire_sound;
    public AudioClip? bullet_moving_sound;
    public AudioClip? bullet_hit_sound;
    public AudioSource? audio_player;

    AudioSource? Player => audio_player ??= GetComponent<AudioSource>();

    protected override void OnFirstFrame()
    {
        var p = Player;
        if (p != null && p.SceneObject != SceneObject) p.Transform.SetParent(null, true);
    }

    static bool SoundOn => bullet_manager.Instance.is_sound_on;

    public void play_fire_sound()
    {
        if (SoundOn) Player?.PlayOneShot(bullet_fire_sound, 1f);
    }

    /// <summary>The flight's whirr is the source's own clip, so the hit can cut it off.</summary>
    public void play_moving_sound()
    {
        var p = Player;
        if (!SoundOn || p == null || bullet_moving_sound == null) return;
        p.Clip = bullet_moving_sound;
        p.Volume = 1f;
        p.Play();
    }

    public void play_hit_sound()
    {
        if (!SoundOn) return;
        set_non_repeating();
        var p = Player;
        if (p == null) return;
        p.PlayOneShot(bullet_hit_sound, 1f);
        DropPlayer(0.5f);
    }

    /// <summary>The flight ended with nothing to hit: silence the flight and let the player object go.</summary>
    public void stop_sounds()
    {
        set_non_repeating();
        DropPlayer(0f);
    }

    void DropPlayer(float delay)
    {
        var p = Player;
        if (p != null && p.SceneObject != SceneObject) Engine.Destroy(p.SceneObject, delay);
    }

    public void set_non_repeating()
    {
        var p = Player;
        if (p == null) return;
        if (p.IsPlaying) { p.Clip = null; p.Stop(); }
        p.Loop = false;
    }

    public void set_repeating()
    {
        if (Player != null) Player.Loop = true;
    }
}
