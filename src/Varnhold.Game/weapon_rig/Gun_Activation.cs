using System.Collections;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Up to seven weapon slots, one per number key. The key that picks a slot also sends the weapon in
/// hand away (its put-away clip ends by switching it off); the new slot comes up after that clip.
/// </summary>
public class Gun_Activation : Component
{
    public SceneObject? WeaponSlot01, WeaponSlot02, WeaponSlot03, WeaponSlot04, WeaponSlot05, WeaponSlot06, WeaponSlot07;

    SceneObject?[] Slots => new[] { WeaponSlot01, WeaponSlot02, WeaponSlot03, WeaponSlot04, WeaponSlot05, WeaponSlot06, WeaponSlot07 };

    protected override void OnFrame()
    {
        var input = Engine.Input;
        var slots = Slots;
        for (int k = 0; k < 7; k++)
        {
            if (!input.GetKeyDown(Key.Digit1 + k)) continue;
            bool otherActive = false;
            for (int i = 0; i < 7; i++)
                if (i != k && slots[i] is { } o && SceneObject.Exists(o) && o.ActiveSelf) otherActive = true;
            if (otherActive) StartRoutine(WaitForSlot(k));
            else slots[k]?.SetActive(true);
        }
    }

    IEnumerator WaitForSlot(int k)
    {
        yield return new WaitSeconds(0.5f);
        Slots[k]?.SetActive(true);
    }

    // One routine per slot, as the rig's other parts may start them by name.
    public IEnumerator WaitForSlot01() => WaitForSlot(0);
    public IEnumerator WaitForSlot02() => WaitForSlot(1);
    public IEnumerator WaitForSlot03() => WaitForSlot(2);
    public IEnumerator WaitForSlot04() => WaitForSlot(3);
    public IEnumerator WaitForSlot05() => WaitForSlot(4);
    public IEnumerator WaitForSlot06() => WaitForSlot(5);
    public IEnumerator WaitForSlot07() => WaitForSlot(6);
}
