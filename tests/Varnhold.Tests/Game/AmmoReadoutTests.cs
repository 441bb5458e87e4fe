using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Game;

/// <summary>The HUD's magazine readout for the rifle carried in from the armoury, in the real scenes.</summary>
public class AmmoReadoutTests
{
    const float Frame = RealMenu.Frame;

    /// <summary>From the armoury, with that rifle equipped at that magazine level, into the mission and past START.</summary>
    static Engine Mission(int weapon, int clipLevel)
    {
        var m = new RealMenu(s =>
        {
            s.SetInt("levels_unlocked", 4);
            s.SetInt("weapons_unlocked_" + weapon, 1);
            s.SetInt("weapon_" + weapon + "_clipsize", clipLevel);
        });
        m.ToWeapons(4);
        m.Press("tab_" + weapon, m.Weapons);
        if (weapon != 1) m.Press("equip", m.WeaponDisplay(weapon));
        m.Press("play", m.WeaponDisplay(weapon));
        Assert.True(m.Engine.RunUntil(() => m.Engine.Scenes.ActiveSceneName == MissionScene.Name, 120, Frame));
        m.Engine.RunFrames(3, Frame);
        UiScene.Press(m.Engine, m.Engine.FindObjectsOfType<UIButton>().Single(b => b.Name == "start_button"), Frame);
        m.Engine.RunFrames(2, Frame);
        return m.Engine;
    }

    static SceneObject Ammo(Engine e) => e.FindObjectOfType<clip_size_manager>(includeInactive: true)!.SceneObject;
    static int Icons(Engine e) => Ammo(e).GetComponentsInChildren<UIImage>(includeInactive: true).Count(i => i.Name.StartsWith("round_") && i.SceneObject.ActiveSelf);
    static UIText Count(Engine e) => Ammo(e).GetComponentsInChildren<UIText>(includeInactive: true).Single(t => t.Name == "count");

    static void HoldFire(Engine e, int frames)
    {
        var b = e.FindObjectsOfType<UIButton>().Single(x => x.Name == "fire_button");
        var r = b.ScreenRect;
        e.Input.Feed.MouseMove(e.Screen.TopLeftToBottomLeft(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)));
        e.Input.Feed.MouseButton(0, true);
        e.RunFrames(frames, Frame);
        e.Input.Feed.MouseButton(0, false);
        e.RunFrames(1, Frame);
    }

    [Theory]
    [InlineData(1, 2, 2, null)]    // bolt-action: one icon a round, no count
    [InlineData(4, 3, 10, 90)]     // the machine gun's belt: a full row and its count, not three icons for level 3
    [InlineData(2, 1, 10, 20)]     // a self-loader
    public void The_readout_shows_the_rounds_the_rifle_holds_from_the_start(int weapon, int clipLevel, int icons, int? count)
    {
        var e = Mission(weapon, clipLevel);
        Assert.Equal(icons, Icons(e));
        Assert.Equal(count?.ToString(), Count(e).SceneObject.ActiveSelf ? Count(e).Text : null);
    }

    [Fact]
    public void A_self_loader_counts_its_magazine_down_as_it_fires_and_keeps_its_row_full()
    {
        var e = Mission(4, 1);
        var gun = e.FindWithTag("Player")!.GetComponent<GunHanddle>()!.CurrentGun!;
        e.RunFrames(30, Frame);
        HoldFire(e, 40);
        Assert.True(gun.Clip < 30, "the gun fired");
        Assert.Equal(gun.Clip.ToString(), Count(e).Text);
        Assert.Equal(10, Icons(e));
    }
}
