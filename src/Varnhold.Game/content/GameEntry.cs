using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Wires the game into an engine: its scenes and the outside services it calls.</summary>
public static class GameEntry
{
    /// <summary>
    /// What a first mission build would otherwise wait for (music, voice lines, content tables, and the
    /// pieces <see cref="MissionWarmUp"/> makes), made on worker threads meanwhile, once per process;
    /// with a <paramref name="level"/>, that level's ground and uniforms too. <see cref="Register"/>
    /// starts it unless told not to; a program may start it sooner, or later, when it would crowd out
    /// more urgent start-up work.
    /// </summary>
    public static void WarmUpInBackground(int? level = null)
    {
        MusicBank.WarmUpInBackground();
        VoiceBank.WarmUpInBackground();
        ContentTables.WarmUpInBackground();
        MissionWarmUp.InBackground();
        if (level is int n) MissionWarmUp.ForLevel(n);
    }

    /// <summary>
    /// Registers the scenes and services; returns the name of the scene the game starts in. Without
    /// <paramref name="warmUp"/> the caller starts <see cref="WarmUpInBackground"/> when it suits it.
    /// </summary>
    public static string Register(Engine engine, bool launchProcesses = true, bool warmUp = true)
    {
        if (warmUp) WarmUpInBackground();
        engine.Scenes.Register(StartupScene.Name, StartupScene.Build);
        engine.Scenes.Register(MenuScene.Name, MenuScene.Build);
        engine.Scenes.Register(MissionScene.Name, MissionScene.Build);
        TestBattlefield.Register(engine);
        DevStages.Register(engine);
        FiringRange.Register(engine);
        GameStrings.Register(engine);
        AudioSettings.Attach(engine);
        if (LaunchOptions.Language is string language) engine.Localization.SetLanguage(language);
        if (engine.Service<IAdMediation>() == null) engine.SetService<IAdMediation>(new LocalAdMediation(engine.DataDirectory, engine.Log));
        if (LaunchOptions.Level is int level) GameManager.level_no = level;
        if (engine.Service<IPlatformShell>() == null) engine.SetService<IPlatformShell>(new DesktopShell(engine.Log) { LaunchProcesses = launchProcesses });
        // The scripted player goes straight into the mission and ends the program when it is over.
        // The campaign goes the whole way from start-up, through the menus, instead.
        PlayerRig.Autoplay = LaunchOptions.Autoplay || LaunchOptions.Campaign;
        if (LaunchOptions.Campaign) return StartupScene.Name;
        if (LaunchOptions.Autoplay) return MissionScene.Name;
        return StartupScene.Name;
    }
}
