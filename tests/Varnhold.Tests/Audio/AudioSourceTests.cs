/*
 * Drives audio sources through an engine stepped by hand in frames of a sixtieth of a second, so
 * playing times can be checked to the frame without a sound device. The tests act on a source,
 * step the engine, then look at the source's own state and at the voices the engine's audio model
 * holds. A recording backend stands where a device would and shows which starts, changes and stops
 * are passed on when a frame is stepped. Each test gets a fresh engine, since xUnit builds the
 * class anew for each one.
 */
using Varnhold.Platform;

namespace Varnhold.Tests.Audio;

public class AudioSourceTests
{
    const float Frame = 1f / 60f;
    readonly Engine _engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
    readonly AudioClip _oneSecond = new("one", 1f);

    /// <summary>
    /// The setup runs before the component is activated, so what it sets is in place when
    /// play-on-awake is decided. That is off here unless a test's own setup turns it back on, which
    /// works because the setup is invoked second.
    /// </summary>
    AudioSource MakeSource(Action<AudioSource>? setup = null)
        => _engine.CreateObject("speaker").AddComponent<AudioSource>(s => { s.PlayOnAwake = false; setup?.Invoke(s); });

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    [InlineData(-1f, 60)]
    public void Clip_plays_for_its_length_stretched_by_pitch_then_falls_silent(float pitch, int frames)
    {
        // The one-second clip needs 60 / |pitch| frames: 30 at pitch 2, 120 at 0.5. A negative
        // pitch takes as long as its positive twin. Testing one frame before the end and then the
        // end itself pins the exact frame.
        var s = MakeSource(s => { s.Clip = _oneSecond; s.Pitch = pitch; });
        s.Play();
        _engine.RunFrames(frames - 1, Frame);
        Assert.True(s.IsPlaying);
        _engine.Step(Frame);
        Assert.False(s.IsPlaying);
        Assert.False(s.IsAnyPlaying);
        Assert.Empty(_engine.Audio.Voices);
    }

    [Fact]
    public void Looping_clip_never_ends_and_its_time_wraps()
    {
        var s = MakeSource(s => { s.Clip = _oneSecond; s.Loop = true; });
        s.Play();
        // 330 frames are 5.5 seconds, so after five whole rounds the time stands near 0.5.
        _engine.RunFrames(60 * 5 + 30, Frame);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.49f, 0.51f);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_but_only_the_main_clip_counts_as_playing()
    {
        var s = MakeSource(s => { s.Clip = new AudioClip("music", 10f); s.Volume = 0.5f; });
        var shortShot = new AudioClip("click", 0.5f);
        var longShot = new AudioClip("line", 2f);
        s.PlayOneShot(shortShot, 0.6f);
        s.PlayOneShot(longShot);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsAnyPlaying);

        s.Play();
        var voices = _engine.Audio.Voices;
        Assert.Equal(3, voices.Count);
        Assert.Equal(3, voices.Select(v => v.Id).Distinct().Count());
        // The shot's own scale multiplies the source's volume: 0.6 * 0.5 = 0.3.
        Assert.Equal(0.3f, voices.Single(v => v.Clip == shortShot).Volume, 4);

        _engine.RunFrames(31, Frame); // the click is over
        Assert.Equal(new[] { "line", "music" }, _engine.Audio.Voices.Select(v => v.Clip.Name).Order());
        s.Clip = null; // changing the clip stops the main clip only
        Assert.False(s.IsPlaying);
        Assert.True(s.IsAnyPlaying);
        // 121 frames in all, just over the 2 seconds of the longer shot.
        _engine.RunFrames(90, Frame);
        Assert.False(s.IsAnyPlaying);
    }

    [Fact]
    public void Stop_ends_the_main_clip_and_the_one_shots()
    {
        var s = MakeSource(s => s.Clip = _oneSecond);
        s.Play();
        s.PlayOneShot(_oneSecond);
        s.Stop();
        Assert.False(s.IsAnyPlaying);
        Assert.Empty(_engine.Audio.Voices);
    }

    [Fact]
    public void Deactivating_or_destroying_the_source_stops_it_and_reactivation_replays_on_awake()
    {
        // Loop keeps the main clip from ending by itself, so any silence below comes from
        // deactivation or destruction.
        var s = MakeSource(s => { s.Clip = _oneSecond; s.Loop = true; s.PlayOnAwake = true; });
        Assert.True(s.IsPlaying); // played when activated
        s.PlayOneShot(_oneSecond);

        s.SceneObject.SetActive(false);
        Assert.False(s.IsAnyPlaying);
        s.Play(); // an inactive source cannot play
        Assert.False(s.IsPlaying);
        Assert.True(_engine.Log.Contains("inactive", LogLevel.Warning));

        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        Component.Destroy(s.SceneObject);
        // Destruction waits for the end of a frame, so a step is needed before the voices are
        // gone.
        _engine.Step(Frame);
        Assert.Empty(_engine.Audio.Voices);
    }

    [Fact]
    public void Sound_runs_on_real_time_while_the_time_scale_is_zero()
    {
        var s = MakeSource(s => s.Clip = _oneSecond);
        _engine.Time.TimeScale = 0f;
        s.Play();
        // With the scale at zero no game time passes, yet 60 frames of real time use up the clip.
        _engine.RunFrames(60, Frame);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Paused_sound_holds_its_place_and_the_global_pause_spares_sources_that_ignore_it()
    {
        var music = MakeSource(s => s.Clip = _oneSecond);
        var menu = MakeSource(s => { s.Clip = _oneSecond; s.IgnoreListenerPause = true; });
        music.Play();
        menu.Play();
        _engine.RunFrames(30, Frame);

        music.Pause();
        Assert.False(music.IsPlaying);
        Assert.True(music.IsPaused);
        // The music stopped at 30 frames, or 0.5 seconds, and must still be there after 120 more;
        // the menu sound had only 30 frames left.
        _engine.RunFrames(120, Frame);
        Assert.InRange(music.Time, 0.49f, 0.51f);
        Assert.False(menu.IsPlaying); // ran on to its end

        music.UnPause();
        _engine.Audio.Paused = true;
        _engine.RunFrames(120, Frame);
        Assert.True(music.IsPlaying); // globally paused sources still report playing
        Assert.InRange(music.Time, 0.49f, 0.51f);
        // Single also proves that the menu sound's voice was removed when it ended.
        Assert.True(_engine.Audio.Voices.Single().Paused);

        _engine.Audio.Paused = false;
        // The half second left over from the first pause now plays out.
        _engine.RunFrames(30, Frame);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Time_set_before_play_is_where_it_starts_and_a_seek_shortens_what_is_left()
    {
        var s = MakeSource(s => s.Clip = _oneSecond);
        s.Time = 0.5f;
        s.Play();
        // Starting at 0.5, 29 frames lead to about 0.983, one frame short of the end.
        _engine.RunFrames(29, Frame);
        Assert.True(s.IsPlaying);
        s.Time = 0.9f;
        // From 0.9 a tenth of a second is left, which is 6 frames. Once the clip has ended, its
        // time reads 0 again.
        _engine.RunFrames(6, Frame);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Channel_gain_scales_and_mutes_only_its_own_sources_and_a_device_master_keeps_it()
    {
        var sound = MakeSource(s => { s.Clip = _oneSecond; s.Volume = 0.8f; });
        var music = MakeSource(s => { s.Clip = _oneSecond; s.Channel = AudioChannel.Music; });
        sound.Play();
        music.Play();
        var audio = _engine.Audio;
        audio.Volume = 0.5f;
        audio.SetChannelVolume(AudioChannel.Sound, 0.25f);
        audio.SetChannelMute(AudioChannel.Music, true);
        _engine.Step(Frame);
        var (fx, tune) = (audio.Voices.Single(v => v.Source == sound), audio.Voices.Single(v => v.Source == music));
        // LocalVolume is source times channel, 0.8 * 0.25 = 0.2, and Volume also takes in the
        // master, 0.2 * 0.5 = 0.1. A backend that sets the master on the device needs the first,
        // or the master would be applied twice.
        Assert.Equal((0.1f, 0.2f), (fx.Volume, fx.LocalVolume));
        Assert.Equal((0f, 0f), (tune.Volume, tune.LocalVolume));
        Assert.True(music.IsPlaying); // a muted channel goes on playing
        audio.SetChannelMute(AudioChannel.Music, false);
        audio.SetChannelVolume(AudioChannel.Sound, float.NaN);
        _engine.Step(Frame);
        // A channel volume that is not a number counts as silence, and the unmuted music is back
        // at 1 * 0.5. The voices fetched before the step show the new values, so they are updated
        // in place.
        Assert.Equal((0f, 0.5f), (fx.Volume, tune.Volume));
    }

    /// <summary>
    /// Writes each call down as text, so a test can compare content and order at once. With Fail
    /// set, Play throws before it records anything.
    /// </summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public bool Fail;
        public void Play(AudioVoice v) { if (Fail) throw new IOException("device gone"); Calls.Add($"play {v.Clip.Name} {v.Id} new={v.StartedThisFrame} vol={v.Volume:0.##}"); }
        public void Update(AudioVoice v) => Calls.Add($"update {v.Id} vol={v.Volume:0.##} paused={v.Paused}");
        public void Stop(int id) => Calls.Add($"stop {id}");
        public void SetMasterVolume(float volume) => Calls.Add($"master {volume:0.##}");
    }

    [Fact]
    public void Backend_mirrors_starts_changes_and_ends_at_the_end_of_each_frame()
    {
        var backend = new RecordingBackend();
        _engine.Audio.Backend = backend;
        var s = MakeSource(s => s.Clip = _oneSecond);
        s.Play();
        var id = _engine.Audio.Voices[0].Id;
        s.PlayOneShot(_oneSecond);
        // Both voices die before any step, and calls reach the backend only during a step. The
        // next Play therefore gets a new id, and that is the one the device sees.
        s.Stop(); // started and stopped within the frame: the device never hears of it
        s.Play();
        var second = _engine.Audio.Voices[0].Id;
        Assert.NotEqual(id, second);
        _engine.Step(Frame);
        Assert.Equal(new[] { "master 1", $"play one {second} new=True vol=1" }, backend.Calls);

        backend.Calls.Clear();
        _engine.Step(Frame);
        Assert.Empty(backend.Calls); // nothing changed
        Assert.False(_engine.Audio.Voices[0].StartedThisFrame);

        s.Mute = true;
        _engine.Audio.Volume = 0.5f;
        _engine.Step(Frame);
        Assert.Equal(new[] { "master 0.5", $"update {second} vol=0 paused=False" }, backend.Calls);

        backend.Calls.Clear();
        // Three frames have been played already, so the clip ends within these 60; the muted
        // volume does not change again, which leaves the stop as the sole call.
        _engine.RunFrames(60, Frame);
        Assert.Equal(new[] { $"stop {second}" }, backend.Calls);
    }

    [Fact]
    public void A_failing_backend_is_logged_and_the_model_keeps_time()
    {
        _engine.Audio.Backend = new RecordingBackend { Fail = true };
        var s = MakeSource(s => s.Clip = _oneSecond);
        s.Play();
        // The exception must not escape from the step, and the voice must still run out after its
        // 60 frames.
        _engine.RunFrames(60, Frame);
        Assert.True(_engine.Log.Contains("device gone", LogLevel.Error));
        Assert.False(s.IsPlaying);
    }
}
