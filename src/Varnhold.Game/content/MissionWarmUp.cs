using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Makes ahead, on worker threads, what every mission build makes the same way each time: the rifles'
/// meshes, clips and shots, the HUD's pictures, the sounds, the soldiers' controllers, the advert
/// settings, and for a known level its ground, its soldiers' uniform, and one build of its environment
/// and of its soldiers on engines of their own (so the mission's build runs code that has run before).
/// Each piece is made once per process by whichever thread asks first, and a build that asks meanwhile
/// waits only for that piece, so the build is the same with or without this; it only finds more of it
/// ready. Nothing here touches the game's state or its random source.
/// </summary>
public static class MissionWarmUp
{
    static int _started;
    static long _levelBits;

    /// <summary>Starts the level-independent part, once per process.</summary>
    public static void InBackground()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        // In the order a mission build needs them.
        Task.Run(static () =>
        {
            // The HUD's fixed adverts read the list through its interface: code the precompiled image lacks.
            var adverts = PromoSettings.Current.StaticAdverts;
            if (adverts.Count > 0) _ = adverts[0];
        });
        Task.Run(RifleModels.MakeAhead);
        Task.Run(Pictures);
        Task.Run(Sounds);
        Task.Run(Soldiers);
    }

    /// <summary>Starts the part that belongs to one level (a level out of range is taken as level 1, as the mission does).</summary>
    public static void ForLevel(int level)
    {
        // One bit per level: each level's part is started once.
        if (level < 1 || level > 63) level = 1;
        long bit = 1L << level;
        if ((Interlocked.Or(ref _levelBits, bit) & bit) != 0) return;
        // Threads of their own: the ground and the soldiers are built ahead on engines of their own,
        // which become those threads' current engines and go with them.
        OnThread("level warm-up", () => EnvironmentBuilder.MakeAhead(DesignOf(level)));
        OnThread("soldier warm-up", () =>
        {
            int look = DesignOf(level).SoldierLook;
            SoldierRigBuilder.MakeAhead(look);
            SoldierContent.MakeAhead(look);
        });
    }

    static void OnThread(string name, Action work) => new Thread(() =>
    {
        // A failure here is the build's own failure met early: the build meets it again and reports
        // it (a piece that failed fails again when asked for), so the warm-up only steps aside.
        try { work(); }
        catch (Exception) { }
    }) { IsBackground = true, Name = name }.Start();

    static EnvironmentDesign DesignOf(int level) => Environments.Find(LevelData.Get(level <= LevelData.Count ? level : 1).Environment);

    static void Pictures()
    {
        _ = PlayerArt.Disc; _ = PlayerArt.Ring; _ = PlayerArt.CrossHair; _ = PlayerArt.HitMarker; _ = PlayerArt.HeadMarker;
        _ = PlayerArt.Round; _ = PlayerArt.Vignette; _ = PlayerArt.ScopeIcon; _ = PlayerArt.Spinner;
        _ = PlayerArt.Plus; _ = PlayerArt.Minus; _ = PlayerArt.PlusLit; _ = PlayerArt.MinusLit;
    }

    static void Sounds()
    {
        _ = SoundBank.Click; _ = SoundBank.Click2; _ = SoundBank.WeaponSelect; _ = SoundBank.PlayButton;
        _ = SoundBank.UnderHeavyFire; _ = SoundBank.AirStrike; _ = SoundBank.MissionAccomplish;
        _ = PlayerArt.BoltStart; _ = PlayerArt.BoltEnd; _ = PlayerArt.ReloadStart; _ = PlayerArt.ReloadEnd;
        _ = GoldenSounds.Fire; _ = GoldenSounds.Flight; _ = GoldenSounds.Hit;
        _ = BattleSounds.EnemyShot; _ = BattleSounds.Whizz; _ = BattleSounds.Impact; _ = BattleSounds.Explosion;
        _ = BattleSounds.RocketLaunch; _ = BattleSounds.RotorLoop; _ = BattleSounds.EngineLoop; _ = BattleSounds.CaseClink;
    }

    static void Soldiers()
    {
        _ = SoldierAnimator.Walker;
        _ = AssaultAnimator.Controller;
    }
}
