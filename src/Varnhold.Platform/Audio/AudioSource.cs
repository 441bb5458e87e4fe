namespace Varnhold.Platform;

/// <summary>Which master gain of the <see cref="AudioSystem"/> a source plays under.</summary>
public enum AudioChannel { Sound, Music }

/// <summary>
/// Plays a main clip and any number of overlapping one-shots. Playback time is kept by the
/// <see cref="AudioSystem"/> on the real clock, so "is it still sounding" holds with or without
/// a sound device. Deactivating, disabling or destroying the source stops everything it plays.
/// </summary>
public class AudioSource : Component
{
    AudioClip? _clip;
    float _volume = 1f;
    float _pitch = 1f;
    float _spatialBlend;
    double? _startAt;
    internal AudioVoice? Main;
    internal int OneShots;
    internal bool PausedBySource;

    /// <summary>The main clip. Changing it while it plays stops the old one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _startAt = null;
            if (Main != null) Engine.Audio.End(Main);
        }
    }

    /// <summary>0..1; applies at once to the main clip and the one-shots.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, -3..3. A clip lasts Length / |Pitch| seconds; a negative pitch plays it backwards.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
    }

    /// <summary>The main clip starts over at its end (one-shots never loop).</summary>
    public bool Loop { get; set; }
    /// <summary>The master gain the source plays under: sound effects and voices, or music.</summary>
    public AudioChannel Channel { get; set; }
    /// <summary>Silences the source; it goes on playing and its time runs on.</summary>
    public bool Mute { get; set; }
    /// <summary>Starts the main clip every time the source is activated.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Keeps playing while the whole audio system is paused (menu sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>0 = flat (2D), 1 = fully placed at the object's position (3D).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Placed sounds play at full volume within this distance of the listener and fade as near/distance beyond it.</summary>
    public float MinDistance { get; set; } = 10f;
    /// <summary>Placed sounds are silent beyond this distance.</summary>
    public float MaxDistance { get; set; } = 600f;

    /// <summary>The main clip is playing (not paused). One-shots do not count; see <see cref="IsAnyPlaying"/>.</summary>
    public bool IsPlaying => Main != null && !PausedBySource;

    /// <summary>The main clip or any one-shot is playing: the source is not silent.</summary>
    public bool IsAnyPlaying => (Main != null || OneShots > 0) && !PausedBySource;

    public bool IsPaused => PausedBySource && (Main != null || OneShots > 0);

    /// <summary>Position in the main clip in seconds. Set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public new float Time
    {
        get => Main != null ? Main.Position : (float)(_startAt ?? 0);
        set
        {
            double t = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, _clip?.Length ?? 0f);
            if (Main != null)
            {
                // A seek restarts the voice at the new place, so backends only ever play, update and stop.
                var audio = Engine.Audio;
                var clip = Main.Clip;
                audio.End(Main);
                Main = audio.Start(this, clip, false, 1f, t);
            }
            else _startAt = t;
        }
    }

    /// <summary>Starts the main clip from the beginning (or the time set while stopped); restarts it if it plays.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        PausedBySource = false;
        if (_clip == null) return;
        var audio = Engine.Audio;
        if (Main != null) audio.End(Main);
        double at = _startAt ?? (_pitch < 0 ? _clip.Length : 0);
        _startAt = null;
        Main = audio.Start(this, _clip, false, 1f, at);
    }

    /// <summary>Plays the clip once on top of whatever this source plays, at Volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) { Log.Warning($"{this}: PlayOneShot was called without a clip."); return; }
        if (!CanPlay("PlayOneShot")) return;
        if (float.IsNaN(volumeScale) || volumeScale < 0f) volumeScale = 0f;
        Engine.Audio.Start(this, clip, true, volumeScale, _pitch < 0 ? clip.Length : 0);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _startAt = null;
        PausedBySource = false;
        if (!Exists(this)) return;
        Engine.FindSystem<AudioSystem>()?.StopAll(this);
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (Main != null || OneShots > 0) PausedBySource = true;
    }

    public void UnPause() => PausedBySource = false;

    bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        if (Exists(this)) Log.Warning($"{this}: {what} ignored, the source is inactive or disabled.");
        return false;
    }

    protected internal override void OnActivated()
    {
        PlatformSystems.EnsureCreated(Engine);
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDeactivated() => Stop();

    internal override void PrepareForPool() => Engine.Audio.MakeRoom(2);
}
