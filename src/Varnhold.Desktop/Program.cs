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
        return Varnhold.Game.GameEntry.Register(engine, launchProcesses: !engine.Headless);
    };

    public static int Main(string[] args)
    {
        // Music and voice lines render on workers from the first moment: a mission started from the
        // command line is built soon after, and would wait for them.
        Varnhold.Game.GameEntry.WarmUpInBackground();
        return DesktopHost.Run(args, GameEntry);
    }
}
