using Varnhold.Platform;

namespace Varnhold.Desktop;

public static class Program
{
    /// <summary>
    /// The game's entry: registers its scenes on the engine and returns the name of the scene to
    /// start in. An empty scene stays registered for trying things out (--scene empty).
    /// </summary>
    public static Func<Engine, string> GameEntry { get; set; } = engine =>
    {
        engine.Scenes.Register("empty", _ => { });
        // The window starts the warm-up itself (see DesktopHost.Run).
        return Varnhold.Game.GameEntry.Register(engine, launchProcesses: !engine.Headless, warmUp: engine.Headless);
    };

    public static int Main(string[] args) => DesktopHost.Run(args, GameEntry);
}
