/*
 * Runs the level picker scene in a real engine: each test seeds the store with progress and coins,
 * builds the scene, then reads buttons, lock marks and static game state. Open has to write the
 * store before it builds the scene and steps one frame, so that the menu starts from those values.
 * GameManager and game_data hold statics that outlive a test, so the constructor clears them
 * first.
 */
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Game;

/// <summary>The level picker of the real menu scene.</summary>
public class LevelMenuTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 2, Log = new DebugLog { WriteToConsole = false } });
    const float Frame = 1 / 60f;

    public LevelMenuTests()
    {
        GameManager.ResetStatics();
        game_data.SetInstance(null);
    }

    level_menu Open(int unlocked, int coins = 900)
    {
        _engine.Store.SetInt("levels_unlocked", unlocked);
        _engine.Store.SetInt("total_coins", coins);
        MenuScene.Build(_engine);
        _engine.Step(Frame);
        return _engine.FindObjectOfType<level_menu>()!;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(20)]
    public void Unlocked_levels_are_open_and_the_rest_show_their_lock(int unlocked)
    {
        var menu = Open(unlocked);
        for (int i = 0; i < menu.level_buttons.Count; i++)
        {
            // Buttons count from 0 and levels from 1: with 3 unlocked, indexes 0 to 2 are open and
            // index 3 shows its lock.
            bool open = i + 1 <= unlocked;
            Assert.Equal(open, menu.level_buttons[i].Interactable);
            Assert.Equal(!open, menu.lock_marks[i].ActiveSelf);
        }
        Assert.Equal("900", menu.coins_text!.Text);
    }

    [Theory]
    [InlineData(3, 1, true)]   // an older level can be replayed
    [InlineData(3, 3, true)]
    [InlineData(3, 4, false)]
    public void A_level_starts_only_once_unlocked(int unlocked, int level, bool starts)
    {
        var menu = Open(unlocked);
        // A start has to carry the clip size and damage stored for weapon 2 into game_data. A
        // refused start leaves level_no at the 0 set by the reset.
        _engine.Store.SetInt("weapon_sel_1", 2);
        _engine.Store.SetInt("weapon_2_clipsize", 3);
        _engine.Store.SetInt("weapon_2_damage", 4);
        menu.play_level(level);
        Assert.Equal(starts, menu.loading_panel!.ActiveSelf);
        Assert.Equal(starts ? level : 0, GameManager.level_no);
        if (starts) Assert.Equal((3, 4), (game_data.Instance.ist_clip_size, game_data.Instance.ist_damage));
    }
}
