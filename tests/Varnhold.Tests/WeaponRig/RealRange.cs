using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.WeaponRig;

/// <summary>The firing range exactly as the game builds it, with keys and mouse buttons to press.</summary>
public sealed class RealRange
{
    public const float Frame = 1 / 60f;
    public readonly Engine Engine;

    public RealRange(int seed = 4)
    {
        var log = new DebugLog { WriteToConsole = false };
        Engine = new Engine(new EngineOptions { Seed = seed, Log = log, Store = PersistentStore.InMemory(log) });
        GameEntry.Register(Engine, launchProcesses: false);
        Engine.Store.SetInt("language_selected", 1);
        Engine.Scenes.LoadNow(FiringRange.Name);
        Engine.RunFrames(2, Frame);
    }

    public Gun_Activation Slots => Engine.FindObjectOfType<Gun_Activation>(includeInactive: true)!;
    public range_player Walker => Engine.FindObjectOfType<range_player>(includeInactive: true)!;
    public Gun_Controller Weapon(int slot) => Walker.weapons[slot - 1];
    public Animator Animator(int slot) => Weapon(slot).animator!;

    public void Frames(int n) => Engine.RunFrames(n, Frame);
    public void Seconds(float s) => Engine.RunFrames((int)MathF.Ceiling(s / Frame), Frame);

    public void Down(Key k) { Engine.Input.Feed.KeyDown(k); Frames(1); }
    public void Up(Key k) { Engine.Input.Feed.KeyUp(k); Frames(1); }
    public void Tap(Key k) { Engine.Input.Feed.KeyDown(k); Engine.Input.Feed.KeyUp(k); Frames(2); }
    public void Button(int b, bool down) { Engine.Input.Feed.MouseButton(b, down); Frames(1); }

    /// <summary>Picks a slot and waits until its select clip has run out.</summary>
    public Gun_Controller Draw(int slot)
    {
        Tap(Key.Digit1 + (slot - 1));
        Seconds(0.8f);
        return Weapon(slot);
    }

    /// <summary>The state the weapon is in, or blending into.</summary>
    public string State(int slot)
    {
        var a = Animator(slot);
        return a.IsInTransition() ? a.GetNextState().Name : a.GetCurrentState().Name;
    }
}
