/*
 * Drives the radio voice of a real mission by calling its methods directly and stepping game time.
 * The tests watch two things: the slot, made up of current_clip, queued_clip and is_queued, and
 * the voices sounding on the radio's own audio source. Some lines go through the slot and may have
 * to wait there, while others start at once and leave it alone. xUnit builds the class anew for
 * each test, so the constructor gives each one a fresh mission with a silent radio.
 */
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.Sound;

/// <summary>The radio voice's queue, through the voice object of the real mission scene.</summary>
public class VoiceQueueTests
{
    const float Frame = RealMission.Frame;
    readonly Engine _e;
    readonly interactive_sound_player _voice;
    readonly AudioSource _source;

    public VoiceQueueTests()
    {
        GameManager1.isSoundMute = GameManager1.isMusicMute = false;
        var m = new RealMission(level: 2, seed: 6);
        _e = m.Engine;
        m.Start(); // time runs from the start button; the queue waits on game time
        _voice = _e.FindWithTag("interactive_sound")!.GetComponent<interactive_sound_player>()!;
        _source = _voice.GetComponent<AudioSource>()!;
        // Each case begins on a silent radio with an empty slot.
        _source.Stop();
        _voice.current_clip = null;
        _e.Step(Frame);
    }

    /// <summary>Voices of the radio now sounding, by clip.</summary>
    List<AudioVoice> Sounding() => _e.Audio.Voices.Where(v => v.Source == _source).ToList();

    bool Plays(AudioClip? clip) => Sounding().Any(v => v.Clip == clip);

    /// <summary>
    /// Rounds to whole frames, so the time run can be off by up to half a frame; the timing checks
    /// leave a margin of 0.1 s for that.
    /// </summary>
    void Run(float seconds) => _e.RunFrames((int)MathF.Round(seconds / Frame), Frame);

    [Fact]
    public void Wave_announcement_waits_the_whole_opening_order_from_the_moment_it_comes()
    {
        _voice.play_kill_them_all();
        var order = _voice.current_clip!;
        Run(0.5f);
        // The order has been playing for 0.5 s when the wave is announced. With an order of 3 s,
        // the wave starts 3.5 s after the order began, not at 3 s when the order ends.
        _voice.play_wave_sound();
        Assert.True(_voice.is_queued);
        var wave = _voice.queued_clip!;
        Assert.Contains(wave, _voice.wave_sounds);
        Assert.False(Plays(wave));
        // The wait is the order's full length counted from the announcement, not what was left of it.
        Run(order.Length - 0.1f);
        // About 0.4 s have passed since the order ended, yet the wave still waits.
        Assert.False(Plays(wave));
        Run(0.2f);
        Assert.True(Plays(wave));
        Assert.False(_voice.is_queued);
        Assert.Same(wave, _voice.current_clip);
    }

    [Fact]
    public void Line_arriving_while_the_slot_is_taken_plays_at_once_over_the_others()
    {
        _voice.play_kill_them_all();
        _voice.play_wave_sound();
        var waiting = _voice.queued_clip;
        _voice.play_head_shot();
        Assert.True(Plays(_voice.head_shot));
        // The newcomer takes over current_clip but neither replaces nor cancels the waiting line.
        Assert.Same(waiting, _voice.queued_clip);
        Assert.Same(_voice.head_shot, _voice.current_clip);
    }

    [Fact]
    public void Queue_line_plays_at_once_while_only_direct_lines_sound_and_none_went_the_queue_path()
    {
        _voice.play_you_spotted();
        // The spotted line starts without entering the slot, so current_clip stays null and the
        // next queue line finds nothing to wait for.
        Assert.Null(_voice.current_clip);
        _voice.play_open_fire();
        Assert.False(_voice.is_queued);
        Assert.True(Plays(_voice.open_fire));
    }

    [Fact]
    public void Golden_bullet_line_is_dropped_while_anything_plays_and_plays_into_silence()
    {
        _voice.play_dont_waste_bulet();
        _voice.play_golden_shot();
        // The line is picked from a list, so the check is against the whole list and not one clip.
        Assert.DoesNotContain(Sounding(), v => _voice.golden_bullet.Contains(v.Clip));
        _source.Stop();
        _voice.play_golden_shot();
        Assert.Contains(Sounding(), v => _voice.golden_bullet.Contains(v.Clip));
    }

    [Fact]
    public void Muting_while_a_line_waits_keeps_the_waiting_line_and_silences_new_ones()
    {
        // The order fills the slot and the wave waits behind it, both before the flag goes up.
        _voice.play_kill_them_all();
        _voice.play_wave_sound();
        var wave = _voice.queued_clip;
        GameManager1.isSoundMute = true;
        // The flag is static, so it has to come down even when an assertion fails.
        try
        {
            _voice.play_head_shot();
            _voice.Player_hurt();
            Assert.False(Plays(_voice.head_shot));
            Assert.DoesNotContain(Sounding(), v => _voice.Player_hurts.Contains(v.Clip));
            Run(_voice.current_clip!.Length + 0.1f);
            // Looks at VolumeScale and not Volume: the line has to start at its usual scale,
            // whether or not the mute lets it be heard.
            Assert.Contains(_e.Audio.Voices, v => v.Clip == wave && v.VolumeScale == _voice.generic_vol);
        }
        finally { GameManager1.isSoundMute = false; }
    }

    [Fact]
    public void Under_heavy_fire_gives_the_taunt_by_queue_and_the_heavy_fire_line_at_full_volume()
    {
        _voice.play_under_heavyfire();
        var v = Sounding();
        Assert.Contains(v, x => x.Clip == _voice.you_not_forjob && x.VolumeScale == 0.3f);
        Assert.Contains(v, x => x.Clip == _voice.under_heavy_fire && x.VolumeScale == 1f);
        // Both lines sound together, but only the taunt goes through the slot; the heavy fire line
        // leaves current_clip as it is.
        Assert.Same(_voice.you_not_forjob, _voice.current_clip);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(99)]
    public void Enemies_left_outside_the_list_writes_the_check_line_and_plays_nothing(int number)
    {
        _voice.play_mans_left(number);
        // The constructor stopped the source, so silence here means this call started nothing.
        Assert.Empty(Sounding());
        Assert.Contains(_e.Log.Lines, l => l.Text.Contains("check mans left array! there is a problem"));
    }

    [Fact]
    public void Voice_object_is_tagged_when_created_and_starts_each_mission_with_an_empty_slot()
    {
        // This mission has not been through the constructor's clearing, so the empty slot is its
        // own starting state.
        var fresh = new RealMission(level: 3, seed: 2).Engine.FindWithTag("interactive_sound")!.GetComponent<interactive_sound_player>()!;
        Assert.False(fresh.is_queued);
        Assert.Null(fresh.queued_clip);
        Assert.Null(fresh.current_clip);
        Assert.Equal("interactive_sound", _voice.SceneObject.Tag);
        // Every list the lines are picked from holds a clip.
        foreach (var list in new[] { _voice.mans_left, _voice.dont_waste_bullet, _voice.golden_bullet, _voice.kill_them_all, _voice.mission_accom,
                     _voice.you_are_spotted, _voice.generic_mission_fail, _voice.wave_sounds, _voice.Player_hurts })
            Assert.NotEmpty(list);
    }
}
