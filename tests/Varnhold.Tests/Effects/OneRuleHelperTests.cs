/*
 * Checks small gameplay components one at a time: each is put on an object in a bare engine, the
 * engine is stepped in frames of a sixtieth of a second, and the object's state is read
 * afterwards. Time limits are tested by counting frames on both sides of the limit. Each test case
 * builds its own engine, but the flag behind infinite_object is static and outlives it, so that
 * test resets the flag before and after.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Effects;

/// <summary>The small helpers that switch, pick, retire or keep their objects.</summary>
public class OneRuleHelperTests
{
    const float Frame = 1 / 60f;
    /// <summary>
    /// The fixed seed is there to make the engine's random choices repeat from run to run, and the
    /// log stays off the console.
    /// </summary>
    static Engine NewEngine() => new(new EngineOptions { Seed = 3, Log = new DebugLog { WriteToConsole = false } });

    [Theory]
    [InlineData(Key.Digit1, true)]
    [InlineData(Key.Digit7, true)]
    [InlineData(Key.Digit8, false)]
    [InlineData(Key.Digit0, false)]
    [InlineData(Key.Space, false)]
    public void The_weapon_hint_goes_at_the_first_number_key_from_1_to_7(Key key, bool gone)
    {
        var e = NewEngine();
        var hint = e.CreateObject("hint");
        hint.AddComponent<DestroyText>();
        // Gives the component a first frame before the key arrives. The two steps after the key
        // leave room for the press to be seen and the object to be removed.
        e.Step(Frame);
        e.Input.Feed.KeyDown(key);
        e.Step(Frame);
        e.Step(Frame);
        Assert.Equal(gone, !SceneObject.Exists(hint));
    }

    [Fact]
    public void Disable_after_switches_off_after_its_time_from_an_activation_and_a_call_once_made_is_kept()
    {
        var e = NewEngine();
        var o = e.CreateObject("flash");
        o.AddComponent<diable_after>(d => d.disable_after = 0.5f);
        // 29 frames are 0.483 s and 31 are 0.517 s, so the half second falls between the two
        // checks. The exact 30th frame is avoided because summed frame times may round either way.
        e.RunFrames(29, Frame);
        Assert.True(o.ActiveSelf);
        e.RunFrames(2, Frame);
        Assert.False(o.ActiveSelf);

        o.SetActive(true); // a fresh half second from here
        e.RunFrames(20, Frame);
        Assert.True(o.ActiveSelf);
        // Switching off does not cancel the call: an early re-opening still ends on the first call's time.
        o.SetActive(false);
        o.SetActive(true);
        // 20 + 12 = 32 frames, or 0.533 s, have passed since the first re-activation, but only 0.2
        // s since the second. The object can be off by now only if the earlier call was still
        // pending.
        e.RunFrames(12, Frame);
        Assert.False(o.ActiveSelf);
    }

    [Theory]
    [InlineData("yes", "no", "muted", "on")]
    [InlineData("no", "yes", "on", "muted")]
    [InlineData("", "", "on", "on")]
    public void Sound_and_music_buttons_show_the_picture_of_their_key(string sound, string music, string firstFrame, string afterMusicSwap)
    {
        var e = NewEngine();
        // The keys are stored before the component exists, because its first frame already reads
        // "Sound". A "yes" selects image_2, the muted picture.
        e.Store.SetString("Sound", sound);
        e.Store.SetString("Music", music);
        var on = new Texture(1, 1, "on");
        var muted = new Texture(1, 1, "muted");
        var o = e.CreateObject("button");
        var img = o.AddComponent<UIImage>();
        var sw = o.AddComponent<sprite_switch>(s => { s.image_1 = on; s.image_2 = muted; s.image_com = img; });
        e.Step(Frame);
        Assert.Equal(firstFrame, img.Sprite!.Name);
        // Methods are called by name here, so renaming them breaks this without a compile error.
        // sprite_swap shows the state of "Music" and sprite_swap2 goes back to that of "Sound":
        // with "yes" and "no" the pictures run muted, on, muted.
        o.SendMessage("sprite_swap");
        Assert.Equal(afterMusicSwap, img.Sprite!.Name);
        o.SendMessage("sprite_swap2");
        Assert.Equal(firstFrame, img.Sprite!.Name);
    }

    [Fact]
    public void A_drawn_picture_is_noted_on_the_soldier_and_a_number_outside_the_list_changes_nothing()
    {
        var e = NewEngine();
        var soldier = e.CreateObject("soldier");
        var damage = soldier.AddComponent<enemy_damage>();
        // Only the text_no field is needed from this component, so its own per-frame work is
        // switched off.
        damage.Enabled = false;
        var body = e.CreateObject("body");
        body.Transform.SetParent(soldier.Transform, false);
        var renderer = body.AddComponent<MeshRenderer>();
        var pictures = new List<Texture?> { new(1, 1, "a"), new(1, 1, "b"), new(1, 1, "c") };
        body.AddComponent<change_textures>(c => c.textures = pictures);
        e.Step(Frame);
        // The test does not assume which picture was drawn; it requires the number noted on the
        // parent soldier to match the texture shown.
        Assert.Same(pictures[damage.text_no], renderer.Material.Texture);

        var switcher = e.CreateObject("switch").AddComponent<texture_no>(t => t.obj = body);
        switcher.texture_is(1);
        Assert.Same(pictures[1], renderer.Material.Texture);
        // The list has indices 0 to 2, so 3 is the first past its end and -1 lies before its
        // start. Both must leave picture 1 in place without throwing.
        switcher.texture_is(3);
        switcher.texture_is(-1);
        Assert.Same(pictures[1], renderer.Material.Texture);
    }

    [Fact]
    public void Only_the_first_kept_object_of_a_run_survives()
    {
        // A true left behind by another test would make even the first object here count as a
        // duplicate. The finally block clears the flag again for whoever comes next, also when an
        // assertion fails.
        infinite_object.objCreated = false;
        try
        {
            var e = NewEngine();
            var first = e.CreateObject("music");
            first.AddComponent<infinite_object>();
            var second = e.CreateObject("music");
            second.AddComponent<infinite_object>();
            e.Step(Frame);
            Assert.True(SceneObject.Exists(first));
            Assert.False(SceneObject.Exists(second));
        }
        finally { infinite_object.objCreated = false; }
    }

    [Fact]
    public void Destroy_helpers_wait_their_time_from_the_first_frame()
    {
        var e = NewEngine();
        var quick = e.CreateObject("spark");
        quick.AddComponent<destroy_after>();
        var slow = e.CreateObject("smoke");
        slow.AddComponent<Varnhold.Game.Destroy>();
        // The spark must last past 17 frames (0.283 s) and be gone by 20 (0.333 s). The smoke must
        // still exist at 120 frames (2 s) and be gone by 145 (about 2.42 s).
        e.RunFrames(17, Frame);
        Assert.True(SceneObject.Exists(quick));
        e.RunFrames(3, Frame);
        Assert.False(SceneObject.Exists(quick));
        e.RunFrames(100, Frame);
        Assert.True(SceneObject.Exists(slow));
        e.RunFrames(25, Frame);
        Assert.False(SceneObject.Exists(slow));
    }
}
