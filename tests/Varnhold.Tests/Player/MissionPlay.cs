using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Player;

/// <summary>
/// The real mission scene of a level, built by the game's own entry and scene builders, started
/// with its start button and played at a chosen frame rate, as the desktop plays it (touch look
/// with the mouse as finger 0).
/// </summary>
public sealed class MissionPlay
{
    public readonly Engine Engine;
    public float Frame;

    public MissionPlay(int level = 1, float fps = 60f, int seed = 3)
    {
        GameManager.ResetStatics();
        game_data.SetInstance(null);
        bullet_manager.SetInstance(null);
        LaunchOptions.Reset();
        PlayerRig.Autoplay = false;
        Frame = 1f / fps;
        Engine = new Engine(new EngineOptions { Seed = seed, Log = new DebugLog { WriteToConsole = false } });
        GameEntry.Register(Engine, launchProcesses: false);
        Engine.Platform.IsTouchPlatform = true; // as the desktop host reports
        GameManager.level_no = level;
        Engine.Scenes.LoadNow(MissionScene.Name);
        Engine.RunFrames(2, Frame);
    }

    public InGameGUI Hud => Engine.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
    public SceneObject Player => Engine.FindWithTag("Player")!;
    public MouseLook Look => Player.GetComponent<MouseLook>()!;

    public UIButton Button(string name) => Engine.FindObjectsOfType<UIButton>().First(b => b.Name == name);

    public void Press(UIButton b) => UiScene.Press(Engine, b, Frame);

    /// <summary>Presses START and waits for the opening pan to end and the view to settle.</summary>
    public void Start()
    {
        Press(Button("start_button"));
        Assert.True(Engine.RunUntil(() => MouseLook.is_flag_ignore_limit, 600, Frame), "the opening pan did not end");
        Run(0.5f);
    }

    public void Step() => Engine.Step(Frame);

    public void Run(float seconds) => Engine.RunFrames((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>The view's yaw in degrees, from the player's facing.</summary>
    public float Yaw
    {
        get
        {
            var f = Player.Transform.Forward;
            return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        }
    }

    public float Pitch => MathF.Asin(MathX.Clamp(Player.Transform.Forward.Y, -1f, 1f)) * MathX.Rad2Deg;

    /// <summary>A point in the open middle of the screen, clear of the HUD, in touch pixels (origin bottom-left).</summary>
    public Vector2 OpenMiddle => new(Engine.Screen.Width * 0.4f, Engine.Screen.Height * 0.55f);
}
