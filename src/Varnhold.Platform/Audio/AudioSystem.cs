namespace Varnhold.Platform;

/// <summary>One sound being played: a source's main clip or one of its one-shots.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(int id, AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double position)
        => Reset(id, source, clip, oneShot, volumeScale, position);

    // Built ahead as a spare; Reset fills it in when it starts.
    internal AudioVoice() { }

    // Voices are reused once they end (a rifle fight plays hundreds of shots); every field starts over.
    internal void Reset(int id, AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double position)
    {
        Id = id;
        Source = source;
        Clip = clip;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
        PositionExact = position;
        StartedThisFrame = true;
        SeenEndFrame = false;
        Sent = false;
        SentState = default;
        Volume = LocalVolume = Pitch = SpatialBlend = Pan = 0f;
        Loop = Paused = false;
    }

    /// <summary>Unique for the engine's lifetime; a restart or seek makes a new voice.</summary>
    public int Id { get; private set; }
    public AudioSource Source { get; private set; } = null!;
    public AudioClip Clip { get; private set; } = null!;
    public bool IsOneShot { get; private set; }
    /// <summary>The one-shot's volume scale (1 for the main clip).</summary>
    public float VolumeScale { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float Position => (float)PositionExact;
    /// <summary>Final gain: source volume × volume scale × channel gain × global volume, 0 while the source is muted.</summary>
    public float Volume { get; internal set; }
    /// <summary>The gain without the global volume, for backends that keep their own master volume.</summary>
    public float LocalVolume { get; internal set; }
    public float Pitch { get; internal set; }
    public bool Loop { get; internal set; }
    /// <summary>Held by the source's Pause or by the global pause.</summary>
    public bool Paused { get; internal set; }
    public float SpatialBlend { get; internal set; }
    /// <summary>-1 left … 0 centre … 1 right, from the source's place relative to the listener.</summary>
    public float Pan { get; internal set; }
    /// <summary>Set from the moment the voice starts until the start of the frame after the one it started in.</summary>
    public bool StartedThisFrame { get; internal set; }

    internal double PositionExact;
    internal bool SeenEndFrame;
    internal bool Sent;
    internal (float volume, float pitch, bool loop, bool paused, float pan) SentState;

    public override string ToString() => $"voice {Id}: {Clip.Name} at {Position:0.###} s on {Source}";
}

/// <summary>The sound device side, implemented by the desktop. Calls come at the end of each frame.</summary>
public interface IAudioBackend
{
    /// <summary>Start the voice's clip at its Position with its volume, pitch, loop and pause state.</summary>
    void Play(AudioVoice voice);
    /// <summary>The voice's volume, pitch, loop or pause state changed.</summary>
    void Update(AudioVoice voice);
    /// <summary>The voice ended: stopped, finished, or its source went away.</summary>
    void Stop(int voiceId);
    /// <summary>
    /// The global volume changed. Voice volumes already include it; a backend that prefers a device
    /// master volume plays voices at <see cref="AudioVoice.LocalVolume"/> instead.
    /// </summary>
    void SetMasterVolume(float volume);
}

/// <summary>
/// Keeps every playing voice and its position. Time is real time, not game time: sound goes on at
/// time scale 0 (pause menus). A clip that should follow slow motion gets its pitch from the game.
/// Positions advance at the start of each frame; the backend, if any, is brought in line at the end.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    readonly List<AudioVoice> _voices = new();
    readonly List<int> _ended = new();
    readonly Stack<AudioVoice> _spare = new();
    IAudioBackend? _backend;
    double? _lastRealTime;
    float _volume = 1f;
    bool _volumeSent;
    int _nextId = 1;
    // Voices made so far, and how many to keep made: some for the scene's own sources and two (a main
    // clip and a one-shot) for every source built ahead into a pool, so a battle's sounds reuse them.
    int _made, _room = 48;

    public AudioSystem() => MakeRoom(0);

    internal void MakeRoom(int more)
    {
        _room += more;
        _voices.EnsureCapacity(_room);
        _spare.EnsureCapacity(_room);
        _ended.EnsureCapacity(_room);
        for (; _made < _room; _made++) _spare.Push(new AudioVoice());
    }

    // Before input and UI, so a sound started by a button this frame is not advanced in it.
    public override int Order => -2000;

    /// <summary>Global volume 0..1 over every source.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            _volumeSent = false;
        }
    }

    readonly float[] _channelVolume = { 1f, 1f };
    readonly bool[] _channelMute = new bool[2];

    /// <summary>Master volume 0..1 of one channel (sound or music), over every source playing under it.</summary>
    public float GetChannelVolume(AudioChannel channel) => _channelVolume[(int)channel];

    public void SetChannelVolume(AudioChannel channel, float volume)
        => _channelVolume[(int)channel] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>A muted channel silences its sources; they go on playing and their time runs on.</summary>
    public bool IsChannelMuted(AudioChannel channel) => _channelMute[(int)channel];

    public void SetChannelMute(AudioChannel channel, bool mute) => _channelMute[(int)channel] = mute;

    /// <summary>What a source of the channel is multiplied by: 0 while muted, else the channel volume.</summary>
    public float ChannelGain(AudioChannel channel) => _channelMute[(int)channel] ? 0f : _channelVolume[(int)channel];

    /// <summary>Holds every voice except those of sources that ignore the global pause. Sources still report playing.</summary>
    public bool Paused { get; set; }

    /// <summary>Voices playing or paused, in the order they started.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            if (ReferenceEquals(_backend, value)) return;
            _backend = value;
            _ended.Clear();
            foreach (var v in _voices) v.Sent = false; // the new device starts every voice where it is
            _volumeSent = false;
        }
    }

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double position)
    {
        _lastRealTime ??= Engine.Time.RealTimeAsDouble;
        AudioVoice v;
        if (_spare.Count > 0) { v = _spare.Pop(); v.Reset(_nextId++, source, clip, oneShot, volumeScale, position); }
        else { v = new AudioVoice(_nextId++, source, clip, oneShot, volumeScale, position); _made++; }
        Refresh(v);
        _voices.Add(v);
        if (oneShot) source.OneShots++;
        return v;
    }

    internal void End(AudioVoice v)
    {
        int i = _voices.IndexOf(v);
        if (i < 0) return;
        _voices.RemoveAt(i);
        Detach(v);
    }

    internal void StopAll(AudioSource source)
    {
        // A source's voices are its main one and its one-shots; most sources handed back (placed
        // sounds, bullets) have none left, and hundreds of other voices need not be looked through.
        if (source.Main == null && source.OneShots == 0) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source != source) continue;
            _voices.RemoveAt(i);
            Detach(v);
        }
    }

    void Detach(AudioVoice v)
    {
        if (v.IsOneShot) v.Source.OneShots--;
        else if (v.Source.Main == v) v.Source.Main = null;
        if (v.Sent && _backend != null) _ended.Add(v.Id);
        _spare.Push(v);
    }

    /// <summary>The ears placed sounds are heard from (the main camera's); none: every sound is flat.</summary>
    public AudioListener? Listener { get; internal set; }

    void Refresh(AudioVoice v) => Refresh(v, Ears());

    // Where the listener hears from, taken once for all the voices of a pass.
    Transform.InverseSpace? Ears() => Listener is { IsActiveAndEnabled: true } ears ? ears.Transform.GetInverseSpace() : null;

    void Refresh(AudioVoice v, in Transform.InverseSpace? ears)
    {
        var s = v.Source;
        float placed = 1f, pan = 0f;
        if (s.SpatialBlend > 0f && ears is { } heard)
        {
            // Heard from the listener: fading as min/distance beyond the near range, silent past the far one, panned by side.
            var local = heard.Of(s.Transform.Position);
            float d = local.Length();
            float near = MathF.Max(0.01f, s.MinDistance);
            placed = d <= near ? 1f : near / d;
            if (d >= s.MaxDistance) placed = 0f;
            pan = d > 0.001f ? Math.Clamp(local.X / MathF.Max(d, near), -1f, 1f) : 0f;
            placed = 1f + (placed - 1f) * s.SpatialBlend;
            pan *= s.SpatialBlend;
        }
        v.Pan = pan;
        v.LocalVolume = s.Mute ? 0f : s.Volume * v.VolumeScale * placed * ChannelGain(s.Channel);
        v.Volume = v.LocalVolume * _volume;
        v.Pitch = s.Pitch;
        v.Loop = !v.IsOneShot && s.Loop;
        v.Paused = s.PausedBySource || (Paused && !s.IgnoreListenerPause);
        v.SpatialBlend = s.SpatialBlend;
    }

    protected internal override void BeforeFrame()
    {
        double now = Engine.Time.RealTimeAsDouble;
        double dt = _lastRealTime is double last ? Math.Max(0, now - last) : 0;
        _lastRealTime = now;
        var ears = Ears();
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.SeenEndFrame) v.StartedThisFrame = false;
            Refresh(v, ears);
            if (v.Paused || Advance(v, dt)) continue;
            _voices.RemoveAt(i);
            Detach(v);
        }
    }

    /// <summary>Moves the voice on; false when a clip that does not loop has run out.</summary>
    static bool Advance(AudioVoice v, double dt)
    {
        const double Tolerance = 1e-6;
        double length = v.Clip.Length;
        double p = v.PositionExact + dt * v.Pitch;
        if (v.Loop)
        {
            if (length > 0) p -= Math.Floor(p / length) * length;
            else p = 0;
        }
        else if (v.Pitch > 0 ? p >= length - Tolerance : v.Pitch < 0 && p <= Tolerance) return false;
        v.PositionExact = Math.Clamp(p, 0, length);
        return true;
    }

    protected internal override void EndFrame()
    {
        var ears = Ears();
        foreach (var v in _voices) { Refresh(v, ears); v.SeenEndFrame = true; }
        if (_backend != null) Sync(_backend);
    }

    // A failing sound device must not stop the game: every call is guarded on its own. No lambdas
    // here, as each would allocate a closure every frame.
    void Sync(IAudioBackend backend)
    {
        if (!_volumeSent)
        {
            try { backend.SetMasterVolume(_volume); _volumeSent = true; }
            catch (Exception e) { Failed(e); }
        }
        foreach (var id in _ended)
        {
            try { backend.Stop(id); }
            catch (Exception e) { Failed(e); }
        }
        _ended.Clear();
        foreach (var v in _voices)
        {
            var state = (v.Volume, v.Pitch, v.Loop, v.Paused, v.Pan);
            try
            {
                if (!v.Sent) { v.Sent = true; v.SentState = state; backend.Play(v); }
                else if (v.SentState != state) { v.SentState = state; backend.Update(v); }
            }
            catch (Exception e) { Failed(e); }
        }
    }

    void Failed(Exception e) => Engine.Log.Error($"Audio backend failed: {e.Message}");
}
