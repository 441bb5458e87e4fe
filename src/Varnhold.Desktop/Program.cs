using Varnhold.Platform;

namespace Varnhold.Desktop;

public static class Program
{
    /// <summary>
    /// The game's entry: registers its scenes on the engine and returns the name of the scene to
    /// start in. Point this at the game's own registration when its scenes exist.
    /// </summary>
    public static Func<Engine, string> GameEntry { get; set; } = engine =>
    {
        engine.Scenes.Register("empty", _ => { });
        return "empty";
    };

    public static int Main(string[] args) => DesktopHost.Run(args, GameEntry);
}
