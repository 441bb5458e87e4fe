/*
 * Turns calls such as play_head_shot into clips on the AudioSource of the same object. A method
 * either hands its clip straight to Now, which overlaps whatever is sounding, or goes through
 * generic_player, which may hold it back and let play_queued start it later. The two paths share
 * current_clip, is_queued and queued_clip, and only some methods record what they play in
 * current_clip. ingame_music finds this object by VoiceTag and lowers the music while its source
 * is playing.
 */
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The mission's radio voice: one audio source, a named message per line. Most lines play at once
/// over each other; the queue path lets one line wait for the line in progress.
/// </summary>
public class interactive_sound_player : Component
{
    public AudioSource? audio_player;
    public List<AudioClip> mans_left = new();
    public List<AudioClip> dont_waste_bullet = new();
    public List<AudioClip> golden_bullet = new();
    public AudioClip? head_shot;
    public List<AudioClip> kill_them_all = new();
    public AudioClip? looser;
    public List<AudioClip> mission_accom = new();
    public AudioClip? open_fire;
    public AudioClip? random_military_sound;
    public AudioClip? request_air_support;
    public AudioClip? shoot_for_head;
    public AudioClip? try_again;
    public AudioClip? try_some_time;
    public AudioClip? under_heavy_fire;
    public AudioClip? you_are_notgood;
    public AudioClip? you_not_forjob;
    public List<AudioClip> you_are_spotted = new();
    public List<AudioClip> generic_mission_fail = new();
    public AudioClip? spotted_sound;
    public List<AudioClip> wave_sounds = new();
    public List<AudioClip> Player_hurts = new();
    public AudioClip? barrel_blast;
    public float generic_vol = 0.3f;
    /// <summary>
    /// True from the moment a line is put in queued_clip until play_queued runs; there is only this
    /// one slot.
    /// </summary>
    public bool is_queued;
    public AudioClip? queued_clip;
    /// <summary>
    /// Last clip recorded by generic_player, play_queued or play_kill_them_all. It is not cleared
    /// when the clip ends, so it doesn't show that anything is still sounding.
    /// </summary>
    public AudioClip? current_clip;

    public const string VoiceTag = "interactive_sound";

    protected override void OnCreated() => SceneObject.Tag = VoiceTag;

    protected override void OnFirstFrame() => audio_player = GetComponent<AudioSource>();

    // A line may be asked for in the frame the scene is built, before the first frame.
    AudioSource? Player => audio_player ??= GetComponent<AudioSource>();

    /// <summary>
    /// An empty list gives null, which Now and generic_player both ignore.
    /// </summary>
    AudioClip? Pick(List<AudioClip> list) => list.Count > 0 ? list[Random.Range(0, list.Count)] : null;

    void Now(AudioClip? clip, float volume)
    {
        if (clip == null) return;
        Player?.PlayOneShot(clip, volume);
    }

    /// <summary>
    /// Unlike play_kill_em_all, this records the picked clip, so a line queued behind it waits for
    /// its length.
    /// </summary>
    public void play_kill_them_all()
    {
        if (GameManager1.isSoundMute) return;
        var clip = Pick(kill_them_all);
        if (clip == null) return;
        current_clip = clip;
        Now(clip, generic_vol);
    }

    public void play_kill_em_all() { if (!GameManager1.isSoundMute) Now(Pick(kill_them_all), generic_vol); }
    public void play_wave_sound() => generic_player(Pick(wave_sounds));
    public void play_head_shot() => generic_player(head_shot);
    public void play_open_fire() => generic_player(open_fire);
    public void play_youare_notforjob() => generic_player(you_not_forjob);
    public void play_youare_notgood() => generic_player(you_are_notgood);
    public void play_shoot_for_head() => generic_player(shoot_for_head);
    public void play_try_again() => generic_player(try_again);
    public void try_some_othertime() => generic_player(try_some_time);

    public void play_under_heavyfire()
    {
        if (GameManager1.isSoundMute) return;
        generic_player(you_not_forjob);
        Now(under_heavy_fire, 1f);
    }

    public void play_spotted_sound()
    {
        if (GameManager1.isSoundMute) return;
        // Asked for before the full-volume shot below, which would otherwise count as a sound in
        // progress and could push this one into the queue.
        generic_player(spotted_sound);
        Now(spotted_sound, 1f);
    }

    public void play_you_spotted() { if (!GameManager1.isSoundMute) Now(Pick(you_are_spotted), generic_vol); }
    public void play_dont_waste_bulet() { if (!GameManager1.isSoundMute) Now(Pick(dont_waste_bullet), generic_vol); }
    public void Player_hurt() { if (!GameManager1.isSoundMute) Now(Pick(Player_hurts), generic_vol); }
    public void play_mission_accomplished() { if (!GameManager1.isSoundMute) Now(Pick(mission_accom), generic_vol); }
    public void play_generic_mission_fail() { if (!GameManager1.isSoundMute) Now(Pick(generic_mission_fail), generic_vol); }

    /// <summary>Only into silence: the golden-bullet line never talks over anything.</summary>
    public void play_golden_shot()
    {
        if (GameManager1.isSoundMute) return;
        // Any sound on the source blocks the line, which is then dropped, not queued.
        if (Player is { IsAnyPlaying: true }) return;
        Now(Pick(golden_bullet), generic_vol);
    }

    public void play_looser() { if (!GameManager1.isSoundMute) Now(looser, 1f); }
    public void play_random_military_sound() { if (!GameManager1.isSoundMute) Now(random_military_sound, 1f); }
    public void play_request_air_support() { if (!GameManager1.isSoundMute) Now(request_air_support, 1f); }
    public void barrel_shot_sound() { if (!GameManager1.isSoundMute) Now(barrel_blast, 1f); }

    public void play_mans_left(int number)
    {
        if (GameManager1.isSoundMute) return;
        // The number is the list index itself: with three clips, 0 to 2 play, while 3 or an empty
        // slot only logs.
        if (number < 0 || number >= mans_left.Count || mans_left[number] == null)
        {
            Log.Info("check mans left array! there is a problem");
            return;
        }
        Now(mans_left[number], generic_vol);
    }

    /// <summary>The queue path: one line waits behind the current one, for that line's whole length.</summary>
    public void generic_player(AudioClip? clip)
    {
        if (GameManager1.isSoundMute || clip == null) return;
        var player = Player;
        if (player == null) return;
        // With a 4 second current_clip and a new line asked for 3 seconds in, the new one starts
        // at second 7. Another asked for meanwhile finds is_queued set, plays at once and becomes
        // current_clip.
        if (player.IsAnyPlaying && !is_queued && current_clip != null)
        {
            is_queued = true;
            queued_clip = clip;
            // A delayed call with a kept delegate: a line queued in every fight makes nothing new.
            Invoke(_playQueued ??= play_queued, current_clip.Length);
            return;
        }
        current_clip = clip;
        Now(clip, generic_vol);
    }

    Action? _playQueued;

    void play_queued()
    {
        // Freed before playing, so the next request can queue behind this line.
        is_queued = false;
        current_clip = queued_clip;
        Now(queued_clip, generic_vol);
    }
}
