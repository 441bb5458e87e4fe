using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Run-wide audio mute flags and volumes, and the one-shot "open mission selection" flag.</summary>
public class GameManager1 : Component
{
    public static bool isMusicMute;
    public static bool isSoundMute;
    // The first launch writes 0.5; later launches skip that write, so they start from the same value.
    public static float sound_volume = 0.5f;
    public static float music_volume = 0.5f;
    public static bool make_weapon_selection;

    protected override void OnCreated() => ReadMuteFlags(Engine.Store);

    public static void ReadMuteFlags(PersistentStore store)
    {
        isMusicMute = Muted(store, "Music");
        ReadSoundMute(store);
    }

    /// <summary>Mute followers re-read the sound flag on their own.</summary>
    public static void ReadSoundMute(PersistentStore store) => isSoundMute = Muted(store, "Sound");

    /// <summary>Only the exact text "yes" mutes.</summary>
    static bool Muted(PersistentStore store, string key) => store.GetString(key, "no") == "yes";
}
