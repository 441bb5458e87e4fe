/*
 * Plays a real mission by feeding touches into the engine, with no direct damage to soldiers.
 * DragTowards steers the view a little each frame, CrossHairOn tells when the fire finger may go
 * down, and RunUntil steps the engine until a condition holds. Once the golden bullet has taken
 * the first soldier, the test spends one air strike a wave and checks the kill count against the
 * soldiers it saw on the field. The two finger ids stay separate so that looking and firing can
 * overlap.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>
/// Level 1 played through its HUD with a finger for the look, one for the fire button and taps for the
/// air strike: the lone soldier at the start falls to the golden bullet, each wave after him to an
/// air strike, and the mission is won.
/// </summary>
public class HudPlayThroughTests
{
    const float Frame = RealMission.Frame;
    const int LookFinger = 3, FireFinger = 4;

    readonly RealMission _m = new(level: 1, seed: 11, keys: s => s.SetInt("air_strike_count", 2));
    Engine E => _m.Engine;
    Vector2 _lookAt = new(400f, 400f);
    bool _lookDown;

    /// <summary>
    /// The condition is tested before each step and once more after the last, so a result reached
    /// on the final frame still counts. At sixty frames a second, 20 seconds allow 1200 steps.
    /// </summary>
    bool RunUntil(Func<bool> done, float seconds)
    {
        for (int f = 0; f < seconds / Frame; f++)
        {
            if (done()) return true;
            E.Step(Frame);
        }
        return done();
    }

    int Soldiers => E.CountWithTag("enemy_soldier");

    /// <summary>Drags the look finger to close part of the angle between the view and the point.</summary>
    void DragTowards(Vector3 point)
    {
        var cam = Camera.Main(E)!;
        // The inverse camera rotation brings the offset into view space, where X is right, Y is up
        // and Z is forward, so yaw and pitch come out as errors from the view's centre.
        var local = Vector3.Transform(point - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        float yaw = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        float pitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * MathX.Rad2Deg;
        // Degrees the view is expected to turn per pixel of drag: a field of view of 60 at
        // sensitivity 1 gives 0.1.
        float perPixel = cam.FieldOfView / 600f * MouseLook.sensitivity;
        // The drag is capped at 30 pixels an axis and then halved, so the view closes in without
        // overshooting. With 0.1 degrees a pixel, an error of 10 degrees asks for 100 pixels, is
        // cut to 30 and moves the finger 15, or 1.5 degrees.
        var step = new Vector2(Math.Clamp(yaw / perPixel, -30f, 30f), Math.Clamp(pitch / perPixel, -30f, 30f)) * 0.5f;
        // A finger has limited room, so when the next step would leave the look area it is lifted
        // and set down again at the middle. That frame only places the finger; dragging resumes on
        // the next call.
        if (!_lookDown || _lookAt.X + step.X is < 200f or > 800f || _lookAt.Y + step.Y is < 250f or > 600f)
        {
            if (_lookDown) E.Input.Feed.TouchEnd(LookFinger, _lookAt);
            _lookAt = new Vector2(500f, 420f);
            E.Input.Feed.TouchBegin(LookFinger, _lookAt);
            _lookDown = true;
            return;
        }
        _lookAt += step;
        E.Input.Feed.TouchMove(LookFinger, _lookAt);
    }

    /// <summary>
    /// Casts from the screen centre with the gun's own range and without the player's layer. Roots
    /// are compared because the ray may strike any collider below the soldier's root.
    /// </summary>
    bool CrossHairOn(SceneObject soldier)
    {
        var cam = Camera.Main(E)!;
        var ray = cam.ScreenPointToRay(new Vector2(E.Screen.Width / 2, E.Screen.Height / 2));
        return E.Physics.Raycast(ray.Origin, ray.Direction, out var hit, Gun.RayLength, Varnhold.Platform.Physics.MaskExcept(Gun.PlayerLayer))
            && hit.Transform.Root == soldier.Transform.Root;
    }

    static Vector3 BodyCentre(SceneObject soldier)
    {
        // Takes the solid collider with the longest bounds diagonal, leaving out the head and
        // triggers, so the aim stays on the largest part of the body.
        var body = soldier.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger && !c.SceneObject.CompareTag("head"))
            .OrderByDescending(c => (c.Bounds.Max - c.Bounds.Min).LengthSquared()).First();
        return (body.Bounds.Min + body.Bounds.Max) * 0.5f;
    }

    [Fact]
    public void Level_one_is_won_through_the_hud_by_one_golden_bullet_and_air_strikes()
    {
        // The desktop host plays by touch, the mouse standing in for the finger.
        E.Platform.IsTouchPlatform = true;
        _m.Start();
        var hud = _m.Hud;
        Assert.True(RunUntil(() => hud.Mode == 0 && MouseLook.is_flag_ignore_limit, 20f), "the opening pan ends");
        var opener = Assert.Single(E.FindAllWithTag("enemy_soldier"));
        var fire = E.FindWithTag("Player")!.GetComponent<MouseLook>()!.shoot_obj!.GetComponent<UIButton>()!;
        // The button's rectangle is measured from the top left while touches are fed from the
        // bottom left, so its centre is converted first.
        var fireAt = E.Screen.TopLeftToBottomLeft(new Vector2(fire.ScreenRect.X + fire.ScreenRect.Width / 2, fire.ScreenRect.Y + fire.ScreenRect.Height / 2));

        // Aim at the last soldier standing, the thumb on the fire button while the cross-hair is on him:
        // the golden bullet takes him.
        bool fireDown = false;
        for (int f = 0; f < 60 * 30 && !golden_effect_controller.is_golden_bullet; f++)
        {
            DragTowards(BodyCentre(opener));
            bool on = CrossHairOn(opener);
            // Touch events are sent just when the aim changes: on target begins a touch, off
            // target ends it. Repeating a begin while the finger is already down would be a second
            // press.
            if (on && !fireDown) E.Input.Feed.TouchBegin(FireFinger, fireAt);
            if (!on && fireDown) E.Input.Feed.TouchEnd(FireFinger, fireAt);
            fireDown = on;
            E.Step(Frame);
        }
        // Both fingers are lifted before the kill camera plays, so no held touch carries over into
        // the waves.
        if (fireDown) E.Input.Feed.TouchEnd(FireFinger, fireAt);
        if (_lookDown) { E.Input.Feed.TouchEnd(LookFinger, _lookAt); _lookDown = false; }
        Assert.True(golden_effect_controller.is_golden_bullet, "the shot at the last soldier became the golden bullet");
        Assert.True(RunUntil(() => !golden_effect_controller.is_golden_bullet, 20f), "the kill camera came back");
        Assert.False(opener.CompareTag("enemy_soldier"));
        Assert.Equal(1, GameManager.soldier_killed);

        var spawner = E.FindWithTag("enemy_spawner")!.GetComponent<enemy_spawner>()!;
        int killed = 1;
        for (int wave = 1; wave <= spawner.max_waves; wave++)
        {
            Assert.True(RunUntil(() => spawner.current_wave == wave && Soldiers > 0, 30f), $"wave {wave} is on the field");
            // Counted before the strike, because the soldiers it kills drop out of the tag count;
            // the expected total is the earlier kills plus this number.
            int onField = Soldiers;
            int strikes = hud.total_air_strikes;
            _m.Press("air_strike");
            Assert.Equal(strikes - 1, hud.total_air_strikes);
            Assert.True(RunUntil(() => GameManager.soldier_killed == killed + onField, 10f), $"the strike took wave {wave}");
            killed += onField;
        }

        Assert.True(RunUntil(() => hud.Mode == 2, 20f), "the results come up");
        Assert.True(hud.game_status, "the mission is won");
        // Each wave cost one strike, so zero left means the stock the mission began with matched
        // the number of waves.
        Assert.Equal(0, hud.total_air_strikes);
        Assert.Equal(killed.ToString(), hud.enemies_killed_count!.Text);
        Assert.False(E.FindWithTag("Player")!.GetComponent<player_damage_controller>()!.is_player_dead);
    }
}
