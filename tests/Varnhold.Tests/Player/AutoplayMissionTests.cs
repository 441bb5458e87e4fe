using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

/// <summary>The scripted player takes each early level from the start of the mission to its result, headless.</summary>
public class AutoplayMissionTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Scripted_player_wins_the_level(int level)
    {
        GameManager.ResetStatics();
        game_data.SetInstance(null);
        bullet_manager.SetInstance(null);
        LaunchOptions.Reset();
        LaunchOptions.Level = level;
        LaunchOptions.Autoplay = true;
        try
        {
            var engine = new Engine(new EngineOptions { Seed = 11 + level, Log = new DebugLog { WriteToConsole = false } });
            var start = GameEntry.Register(engine, launchProcesses: false);
            Assert.Equal(MissionScene.Name, start);
            engine.Scenes.LoadNow(start);
            // Ten minutes of play at most.
            bool ended = engine.RunUntil(() => LaunchOptions.AutoplayResult != null, 60 * 600);
            Assert.True(ended, $"no result after {engine.Time.Time:0} s: {GameManager.soldier_killed} killed, {engine.CountWithTag("enemy_soldier")} left");
            var result = LaunchOptions.AutoplayResult!;
            Assert.StartsWith("victory ", result);
            Assert.Matches(@"^victory coins=\d+ kills=\d+ headshots=\d+$", result);
            Assert.True(engine.QuitRequested);
            Assert.Equal(level, GameManager.level_no);
        }
        finally
        {
            LaunchOptions.Reset();
            PlayerRig.Autoplay = false;
        }
    }
}
