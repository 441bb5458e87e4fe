/*
 * Checks that the sound messages the game sends by name reach an object that answers them with a
 * voice. A test builds a mission, notes the highest voice id, sends a message to a tagged object
 * and then looks only at voices with a higher id. The mute flags are static and outlive a mission,
 * so Mission clears them before it builds the scene. The engine's log is read as well, since a
 * message can be answered with a logged problem.
 */
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.Sound;

/// <summary>Every named sound message of the game, sent to the object the game sends it to, starts a clip.</summary>
public class SoundMessageTests
{
    const float Frame = RealMission.Frame;

    static RealMission Mission()
    {
        GameManager1.isSoundMute = GameManager1.isMusicMute = false;
        return new RealMission(level: 1, seed: 4);
    }

    /// <summary>Voices started since the voice with id <paramref name="after"/>, audible.</summary>
    static List<AudioVoice> StartedAfter(Engine e, int after) => e.Audio.Voices.Where(v => v.Id > after && v.Volume > 0f && v.Clip.Length > 0.02f).ToList();

    /// <summary>
    /// Max throws on an empty list, so a mission with no voice yet gives 0. The marker works
    /// because a later voice has a higher id.
    /// </summary>
    static int LastId(Engine e) => e.Audio.Voices.Count == 0 ? 0 : e.Audio.Voices.Max(v => v.Id);

    /// <summary>
    /// Pairs the tag of the receiving object with the message to send it; a new message belongs in
    /// the group of the object that handles it.
    /// </summary>
    public static TheoryData<string, string> Messages()
    {
        var d = new TheoryData<string, string>();
        foreach (var m in new[]
        {
            "play_kill_them_all", "play_kill_em_all", "play_wave_sound", "play_head_shot", "play_open_fire", "play_youare_notforjob",
            "play_youare_notgood", "play_shoot_for_head", "play_try_again", "try_some_othertime", "play_under_heavyfire",
            "play_spotted_sound", "play_you_spotted", "play_dont_waste_bulet", "Player_hurt", "play_mission_accomplished",
            "play_generic_mission_fail", "play_golden_shot", "play_looser", "play_random_military_sound", "play_request_air_support",
            "barrel_shot_sound", "play_mans_left",
        }) d.Add("interactive_sound", m);
        foreach (var m in new[]
        {
            "Click", "Click2", "weapon_select_sound", "play_button_sound", "play_request_air_strike", "play_under_heavy_fire",
            "play_player_killed_sound", "play_air_strike_sound", "play_open_fire_sound", "play_mission_accomplish_sound", "play_click_sound",
        }) d.Add("MainCamera", m);
        d.Add("ingame_music", "change_music");
        return d;
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void Named_sound_message_starts_a_clip(string tag, string message)
    {
        var m = Mission();
        var e = m.Engine;
        var target = e.FindWithTag(tag);
        Assert.NotNull(target);
        int before = LastId(e);
        // These two messages carry a number. The 3 has to lie inside the list of lines for men
        // left, since a number outside it logs a problem and plays nothing.
        if (message == "play_mans_left") target!.SendMessage(message, 3);
        else if (message == "change_music") target!.SendMessage(message, 2);
        else target!.SendMessage(message);
        Assert.NotEmpty(StartedAfter(e, before));
        // The log is not filtered by time, so an error logged while the scene was being built
        // fails the case too.
        Assert.DoesNotContain(e.Log.Lines, l => l.Level == LogLevel.Error || l.Text.Contains("problem"));
    }

    [Fact]
    public void Muted_sound_silences_the_voice_and_the_camera_click_but_not_the_missions_click_sound()
    {
        var m = Mission();
        var e = m.Engine;
        // The flag goes up only after the mission is built, because Mission clears it.
        GameManager1.isSoundMute = true;
        int before = LastId(e);
        e.FindWithTag("interactive_sound")!.SendMessage("play_head_shot");
        e.FindWithTag("MainCamera")!.SendMessage("Click2");
        Assert.Empty(StartedAfter(e, before));
        // play_fx does not ask the flag: a started clip, silenced only by the source's own mute follower.
        e.FindWithTag("MainCamera")!.SendMessage("play_click_sound");
        // Counts by id alone, so loudness plays no part. A single voice here also shows that the
        // two muted messages left none in the list.
        Assert.Single(e.Audio.Voices, v => v.Id > before);
        // The follower gets a frame to run before the volume is read.
        e.Step(Frame);
        Assert.All(e.Audio.Voices.Where(v => v.Id > before), v => Assert.Equal(0f, v.Volume));
        GameManager1.isSoundMute = false;
    }

    [Fact]
    public void Click2_is_quieter_than_Click()
    {
        var e = Mission().Engine;
        var cam = e.FindWithTag("MainCamera")!;
        int before = LastId(e);
        cam.SendMessage("Click");
        // The mission camera has both PlayFX and play_fx: one click, not two stacked at double level.
        Assert.Equal(1f, Assert.Single(StartedAfter(e, before)).VolumeScale);
        // The marker moves up after each click; with the old one, Single could also count the
        // click before it.
        before = LastId(e);
        cam.SendMessage("play_click_sound");
        Assert.Equal(1f, Assert.Single(StartedAfter(e, before)).VolumeScale);
        before = LastId(e);
        cam.SendMessage("Click2");
        Assert.Equal(0.3f, Assert.Single(StartedAfter(e, before)).VolumeScale);
    }
}
