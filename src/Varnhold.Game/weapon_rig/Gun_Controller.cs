/*
 * Keeps a weapon's state as bool flags that last from frame to frame and may be true together.
 * Each frame Inputs edits them through numbered rules, later rules undoing earlier ones, and Push
 * then copies the true flags to the animator. Clip events call back into the public methods, which
 * spend or refill ammunition, start timed routines and lower flags. range_player reads the result,
 * taking a drop in clip as shots and the zoom flags as aiming. The order of rules and rows is
 * therefore part of the logic, and moving one changes what the weapon does.
 */
using System.Collections;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// One first-person weapon of the keyboard-and-mouse rig: turns keys and mouse buttons into state
/// flags, mirrors the flags into the weapon's animator every frame, keeps the magazine and reserve,
/// and answers the events its clips fire (sounds, cartridges, flashes, back to idle).
/// </summary>
public class Gun_Controller : Component
{
    public Animator? animator;

    public bool Idle, Move, Reload, Fire, EmptyReload, FastMove, ZoomIdle, ZoomMove, ZoomFire, MeleeAttack,
        Select, PutAway, DryFire, AltToAndFrom, AltFire, AltZoomFire, ReloadLoop, EndReload, AlternateTo, AlternateFrom;

    /// <summary>
    /// Chooses AltFire over Fire and AltZoomFire over ZoomFire in the rules below.
    /// </summary>
    public bool SwitchToAlt1;
    /// <summary>
    /// Remembers which way the next X press turns the shotgun's hold; the firing rules do not read
    /// it.
    /// </summary>
    public bool SwitchToAlt2;
    /// <summary>
    /// Cartridges in the magazine. range_player.Shots compares this with the previous frame and
    /// fires once for each cartridge lost while the weapon is in hand, so lowering it for another
    /// reason would also shoot.
    /// </summary>
    public int clip;
    public float CounterSpeed = 2f;
    /// <summary>
    /// Magazine capacity, not a running count: clip starts here and refills never aim above it.
    /// </summary>
    public int AmmoQuantity;
    public int AmmoReserve;
    /// <summary>
    /// Only the value 1 turns X on; IsShotgun then sends the key to rule 1 (value 0) or rule 2
    /// (value 1).
    /// </summary>
    public int HasAlternateFireMode;
    public int IsShotgun;
    public GuiStyle mystyle = new();

    public SceneObject? MuzzleFlash1, MuzzleFlash2, MuzzleFlashLight, ShellEjecting;
    public SceneObject? Crosshair;
    public SceneObject? Collimator;
    public SceneObject? AmmoIcon1, AmmoIcon2;

    public AudioSource? FireSound, DryFireSound,
        ReloadPart1Sound, ReloadPart2Sound, ReloadPart3Sound, ReloadPart4Sound,
        ReloadPart5Sound, ReloadPart6Sound, ReloadPart7Sound, ReloadPart8Sound,
        CockSound, RetrieveSound, PutawaySound, ZoomSound, MeleeSound, SwitchSound,
        BoltPart1Sound, BoltPart2Sound, FlapPart1Sound, FlapPart2Sound, SlideSound;

    static readonly Key[] MoveKeys = { Key.W, Key.A, Key.S, Key.D };

    protected override void OnFirstFrame()
    {
        // Weapon models are built facing the player; the turn brings them round to the view.
        Transform.Rotate(MathX.Up, -180f, Space.Self);
        // The rest of the method still runs after this, so icons, label style and magazine are set
        // before Gun_Activation first brings the weapon up.
        SceneObject.SetActive(false);
        Engine.Input.CursorVisible = false;
        Collimator?.SetActive(false);
        MuzzleFlashLight?.SetActive(false);
        ShellEjecting?.SetActive(false);
        AmmoIcon1?.SetActive(true);
        AmmoIcon2?.SetActive(false);
        mystyle.FontSize = 20f;
        mystyle.TextColor = Color.White;
        // The start-up fill happens here and not when the weapon is drawn, so a half-used magazine
        // is still half used after a change of slot.
        clip = AmmoQuantity;
    }

    protected override void OnFrame()
    {
        // Push must come second: the rules pass through contradictory states on the way, and the
        // animator should get only the settled flags, in the same frame as the key.
        Inputs();
        Push();
    }

    // ---- input rules ----

    void Inputs()
    {
        var input = Engine.Input;
        // Down and up are true for a single frame, held for as long as the key is. The four keys
        // are merged, so moveUp and moveHeld can be true together when one key is released while
        // another stays down.
        bool moveDown = false, moveUp = false, moveHeld = false;
        foreach (var k in MoveKeys)
        {
            moveDown |= input.GetKeyDown(k);
            moveUp |= input.GetKeyUp(k);
            moveHeld |= input.GetKey(k);
        }
        bool leftHeld = input.GetMouseButton(0), leftDown = input.GetMouseButtonDown(0), leftUp = input.GetMouseButtonUp(0);
        bool rightHeld = input.GetMouseButton(1), rightDown = input.GetMouseButtonDown(1), rightUp = input.GetMouseButtonUp(1);
        bool wHeld = input.GetKey(Key.W), wDown = input.GetKeyDown(Key.W);
        bool xDown = input.GetKeyDown(Key.X);

        // 1, 2: the alternate fire mode, by fire selector or (shotguns) by the alternate hold.
        if (HasAlternateFireMode == 1 && IsShotgun == 0 && xDown)
        {
            // A pulse of 0.2 seconds, ended by AltToAndFromDelay. Idle is raised with it because
            // the Idle row in Push is the only one that lowers the AltToAndFrom parameter; during
            // the pulse the later AltToAndFrom row wins, and once it ends the Idle row clears the
            // parameter.
            AltToAndFrom = true;
            StartRoutine(AltToAndFromDelay());
            Idle = true;
            Select = false;
            SwitchToAlt1 = !SwitchToAlt1;
            AmmoIcon1?.SetActive(!SwitchToAlt1);
            AmmoIcon2?.SetActive(SwitchToAlt1);
        }
        if (HasAlternateFireMode == 1 && IsShotgun == 1 && xDown && !Move && !Fire && !FastMove && !Reload && !EmptyReload)
        {
            if (SwitchToAlt2)
            {
                StartRoutine(AltToAndFromDelay());
                Select = false;
                Idle = true;
                SwitchToAlt2 = false;
                AlternateTo = false;
                // AltToAndFromDelay lowers AlternateTo but not this flag, which stays up until
                // AltFromChangeLayerWeight, the next X press or Deactivation.
                AlternateFrom = true;
                AmmoIcon1?.SetActive(true);
                AmmoIcon2?.SetActive(false);
            }
            else
            {
                AlternateTo = true;
                AlternateFrom = false;
                StartRoutine(AltToAndFromDelay());
                Idle = true;
                Select = false;
                SwitchToAlt2 = true;
                AmmoIcon1?.SetActive(false);
                AmmoIcon2?.SetActive(true);
            }
        }

        // 3: a number key sends the weapon in hand away; the slot switcher brings up the next.
        for (var k = Key.Digit1; k <= Key.Digit7; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            Idle = Select = Fire = AltFire = false;
            // Stays raised until DisableSelectAnim or Deactivation lowers it. Gun_Activation shows
            // the next slot after 0.5 seconds whatever this weapon is doing, so a put-away clip
            // that calls Deactivation later than that leaves two weapons visible for a while.
            PutAway = true;
            break;
        }

        // 4
        if (moveDown) { Fire = AltFire = FastMove = Idle = Select = false; Move = true; }
        else if (moveUp) { Fire = AltFire = Move = FastMove = false; Idle = true; }

        // 5: an empty magazine is reloaded by firing (rule 9), never by R.
        if (input.GetKeyDown(Key.R) && clip == AmmoQuantity) { Reload = EmptyReload = false; Idle = true; }
        else if (AmmoReserve == 0) { Reload = EmptyReload = false; Idle = true; }
        else if (input.GetKeyDown(Key.R) && clip > 0) { Idle = Fire = AltFire = false; Reload = true; }

        // 6, 7, 8
        if (leftUp) { DryFire = Fire = Move = AltFire = false; Idle = true; }
        // Rule 4 raises Move only when a key goes down, so a walker who kept W pressed while
        // firing would stand idle after the release without this.
        if (leftUp && wHeld) { Fire = Idle = AltFire = false; Move = true; }
        // Rule 4 has just lowered Fire because W went down; this restores it so that starting to
        // walk does not interrupt firing. The magazine is not checked here, as rules 9 and 10
        // follow and correct an empty one.
        if (leftHeld && wDown)
        {
            Idle = Move = Select = false;
            if (SwitchToAlt1) AltFire = true; else Fire = true;
        }

        // 9
        if (leftHeld && clip == 0 && AmmoReserve > 0)
        {
            StartRoutine(StopFireSound());
            AltFire = Idle = Move = Fire = Select = false;
            // ReloadToIdle does not lower this flag. It falls when the button is released (rule
            // 11), or when clip is above zero again with the button still held.
            EmptyReload = true;
        }
        else if (leftHeld && clip > 0)
        {
            // Normal fire is raised anew on every held frame, while alternate fire needs a new
            // press for each shot and is ended by AltFireToIdle.
            if (!SwitchToAlt1) { Fire = true; EmptyReload = Select = false; }
            else if (leftDown) { AltFire = true; EmptyReload = Select = false; }
        }

        // 10, 11
        if (leftHeld && clip == 0 && AmmoReserve == 0)
        {
            StartRoutine(StopFireSound());
            // Idle has to be lowered again here, since rule 5 raises it on every frame with an
            // empty reserve.
            AltFire = Fire = EmptyReload = Idle = Move = false;
            DryFire = true;
        }
        else if (leftUp) { EmptyReload = false; Idle = true; }
        if (leftDown && clip == 0 && AmmoReserve == 0) { FireSound?.Stop(); DryFireSound?.Play(); }

        // 12: sprint
        if (input.GetKey(Key.LeftShift) && moveHeld)
        {
            // Runs on every sprinting frame and so takes back the Fire that rule 9 has just
            // raised. EmptyReload is left up, but the FastMove row comes after its row in Push and
            // hides it from the animator.
            Idle = Move = Reload = Fire = AltFire = Select = false;
            FastMove = true;
        }
        else if (input.GetKeyUp(Key.LeftShift) && moveHeld) { Idle = false; Move = true; FastMove = false; }

        // 13: aim
        bool mayAim = !FastMove && !MeleeAttack && !Reload && !EmptyReload;
        // The flags behind mayAim are read after the reload and sprint rules, so a sprint begun in
        // this frame already blocks aiming.
        if (rightDown && mayAim)
        {
            ZoomIdle = true;
            Idle = Select = false;
            Crosshair?.SetActive(false);
            ZoomSound?.Play();
        }
        else if (rightUp && mayAim)
        {
            ZoomIdle = false;
            Idle = true;
            Crosshair?.SetActive(true);
            ZoomSound?.Play();
        }

        // 14, 15: firing from the aim
        if (leftHeld && rightHeld && clip > 0)
        {
            if (!SwitchToAlt1)
            {
                ZoomFire = true;
                // Takes back the hip Fire that rule 9 raised earlier in this frame, so only the
                // aimed shot reaches Push.
                AltZoomFire = Fire = AltFire = ZoomIdle = ZoomMove = Idle = Move = Select = false;
                Crosshair?.SetActive(false);
            }
            else if (leftDown)
            {
                AltZoomFire = true;
                ZoomFire = Fire = AltFire = ZoomIdle = ZoomMove = Idle = Move = Select = false;
                Crosshair?.SetActive(false);
            }
        }
        else if (leftUp && rightHeld)
        {
            // Rules 6 and 11 answered the same release with Idle; with the aim still held the
            // weapon must return to ZoomIdle instead.
            ZoomFire = AltZoomFire = Idle = false;
            ZoomIdle = true;
            Crosshair?.SetActive(false);
        }
        if (leftHeld && rightUp)
        {
            ZoomFire = AltZoomFire = ZoomIdle = false;
            // This does not stop normal fire: with cartridges left, rule 9 has already raised
            // Fire, and the Fire row beats the Idle row, so shooting goes on from the hip.
            Idle = true;
            Crosshair?.SetActive(false);
        }

        // 16, 17: aiming with nothing left
        if (leftHeld && rightHeld && clip == 0 && AmmoReserve == 0)
        {
            StartRoutine(StopFireSound());
            Move = ZoomFire = AltZoomFire = EmptyReload = false;
            ZoomIdle = true;
        }
        if (leftDown && rightHeld && clip == 0 && AmmoReserve == 0) { FireSound?.Stop(); DryFireSound?.Play(); }

        // 18: walking while aiming
        if (rightHeld && moveHeld)
        {
            ZoomMove = true;
            // Walking in the aim also drops the reload flags. A refill already started by AddAmmo
            // still arrives, because its routines do not look at the flags.
            Fire = AltFire = ZoomFire = AltZoomFire = ZoomIdle = Idle = Move = Reload = EmptyReload = false;
            Crosshair?.SetActive(false);
        }
        else if (rightHeld && moveUp)
        {
            ZoomMove = ZoomFire = AltZoomFire = Idle = Move = false;
            ZoomIdle = true;
            Crosshair?.SetActive(false);
        }
        else if (rightUp && moveHeld)
        {
            ZoomMove = ZoomFire = AltZoomFire = ZoomIdle = Idle = false;
            Move = true;
            Crosshair?.SetActive(false);
        }

        // 19
        if (rightHeld && moveHeld && leftHeld)
        {
            // Undoes rule 18 so that firing wins over walking. The magazine is not checked: with a
            // reserve left rule 20 withdraws the shot, and without one the DryFire row in Push
            // lowers ZoomFire.
            ZoomMove = ZoomIdle = Idle = Move = false;
            ZoomFire = true;
            if (SwitchToAlt1) AltZoomFire = true;
            Crosshair?.SetActive(false);
        }

        // 20
        if (leftHeld && rightHeld && clip == 0 && AmmoReserve > 0)
        {
            // Must stay after rules 18 and 19, because the first lowers EmptyReload and the second
            // raises ZoomFire on the same frame.
            StartRoutine(StopFireSound());
            ZoomFire = AltZoomFire = Idle = Move = false;
            EmptyReload = true;
        }

        // 21: melee
        if (input.GetKeyDown(Key.LeftAlt)) { Idle = Select = false; MeleeAttack = true; }
        else if (input.GetKeyUp(Key.LeftAlt)) { MeleeAttack = false; Idle = true; }
    }

    // ---- parameter push ----

    void Set(string parameter, bool value) => animator?.SetBool(parameter, value);

    void On(string parameter) => Set(parameter, true);

    void Off(params string[] parameters)
    {
        foreach (var p in parameters) Set(p, false);
    }

    /// <summary>Each true flag writes its row; a later row overrides an earlier one.</summary>
    void Push()
    {
        // A false flag writes nothing, so a parameter keeps its value until some other row lowers
        // it; a new flag must be named in the Off lists of the rows that replace it. With Idle and
        // Fire both true, this row writes Idle on and Fire off, then the Fire row reverses both,
        // and the animator ends with Fire.
        if (Idle && !Engine.Input.GetKeyDown(Key.LeftAlt))
        {
            On("Idle");
            Off("AltToAndFrom", "AlternateTo", "AlternateFrom", "Move", "DryFire", "FastMove", "Reload", "ReloadLoop", "EndReload",
                "Fire", "AltFire", "EmptyReload", "ZoomIdle", "MeleeAttack", "Select");
        }
        if (Move)
        {
            On("Move");
            Off("Idle", "FastMove", "Reload", "Fire", "EmptyReload", "MeleeAttack", "ZoomMove", "DryFire");
            // Runs after all the input rules, so while Move is true this has the last word on the
            // crosshair.
            Crosshair?.SetActive(true);
            Collimator?.SetActive(false);
        }
        if (Reload) { On("Reload"); Off("Move", "FastMove", "Idle", "Fire", "EndReload", "ReloadLoop", "EmptyReload", "MeleeAttack"); }
        if (Fire) { On("Fire"); Off("Move", "Idle", "Select", "FastMove", "Reload", "EmptyReload", "MeleeAttack"); }
        if (EmptyReload)
        {
            On("EmptyReload");
            Off("Move", "Idle", "FastMove", "EndReload", "ReloadLoop", "ZoomMove", "ZoomIdle", "Fire", "Reload", "MeleeAttack");
        }
        if (FastMove) { On("FastMove"); Off("EmptyReload", "Move", "Idle", "Fire", "Reload", "MeleeAttack"); }
        if (ZoomIdle) { On("ZoomIdle"); Off("FastMove", "Idle", "ZoomFire", "ZoomMove", "AltZoomFire"); }
        if (ZoomFire) { On("ZoomFire"); Off("AltZoomFire", "ZoomIdle", "Idle", "ZoomMove"); }
        if (ZoomMove) { On("ZoomMove"); Off("ZoomFire", "AltZoomFire", "ZoomIdle", "Idle", "Move"); }
        if (MeleeAttack) { On("MeleeAttack"); Off("Idle"); }
        // No other row lowers PutAway. When both flags are true the next row raises it again, so
        // putting away wins over drawing.
        if (Select) { On("Select"); Off("PutAway"); }
        if (PutAway) { On("PutAway"); Off("Fire", "Idle", "Select", "FastMove"); }
        if (DryFire) { On("DryFire"); Off("Fire", "ZoomFire", "Idle", "EmptyReload"); }
        if (AlternateTo) { On("AlternateTo"); On("AlternateFrom"); Off("Idle"); }
        if (AlternateFrom) { On("AlternateFrom"); Off("AlternateTo", "Idle"); }
        if (AltToAndFrom) { On("AltToAndFrom"); Off("Idle"); }
        if (ReloadLoop) { On("ReloadLoop"); Off("EndReload", "Reload", "Idle", "Fire", "Move"); }
        if (EndReload)
        {
            On("EndReload");
            Off("Reload", "Move", "FastMove", "Idle", "Fire", "ReloadLoop", "EmptyReload", "MeleeAttack");
        }
        if (AltFire) { On("AltFire"); Off("Fire", "Move", "Idle", "Select", "FastMove", "Reload", "EmptyReload", "MeleeAttack"); }
        // Rule 19 can leave ZoomFire and AltZoomFire both true; standing last, this row lets only
        // the alternate shot through.
        if (AltZoomFire) { On("AltZoomFire"); Off("ZoomFire", "ZoomIdle", "Idle", "ZoomMove"); }
    }

    // ---- ammunition label ----

    protected override void OnGui()
        => Gui.Box(new Rect(20f, Engine.Screen.Height - 40f, 100f, 50f), clip.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + AmmoReserve.ToString(System.Globalization.CultureInfo.InvariantCulture), mystyle);

    // ---- clip events ----

    public void PlayFireSound() => FireSound?.Play();
    public void PlayReloadPart1Sound() => ReloadPart1Sound?.Play();
    public void PlayReloadPart2Sound() => ReloadPart2Sound?.Play();
    public void PlayReloadPart3Sound() => ReloadPart3Sound?.Play();
    public void PlayReloadPart4Sound() => ReloadPart4Sound?.Play();
    public void PlayReloadPart5Sound() => ReloadPart5Sound?.Play();
    public void PlayReloadPart6Sound() => ReloadPart6Sound?.Play();
    public void PlayReloadPart7Sound() => ReloadPart7Sound?.Play();
    public void PlayReloadPart8Sound() => ReloadPart8Sound?.Play();
    public void PlayCockSound() => CockSound?.Play();
    public void PlayMeleeSound() => MeleeSound?.Play();
    public void PlayPutawaySound() => PutawaySound?.Play();
    public void PlayRetrieveSound() => RetrieveSound?.Play();
    public void PlaySwitchSound() => SwitchSound?.Play();
    public void PlayBoltPart1Sound() => BoltPart1Sound?.Play();
    public void PlayBoltPart2Sound() => BoltPart2Sound?.Play();
    public void PlayFlapPart1Sound() => FlapPart1Sound?.Play();
    public void PlayFlapPart2Sound() => FlapPart2Sound?.Play();
    public void PlaySlideSound() => SlideSound?.Play();

    /// <summary>Refill after a magazine reload; the counts change 1.5 seconds later.</summary>
    public void AddAmmo()
    {
        // With capacity 30, clip 5 and reserve 60, the first branch ends at 30 and 35. With
        // reserve 10 the second ends at 15 and 0. An exact fit such as 5 and 25 also takes the
        // second and gives 30 and 0.
        if (clip + AmmoReserve > AmmoQuantity)
        {
            StartRoutine(WaitForClip());
            StartRoutine(WaitForReserve1());
        }
        else
        {
            StartRoutine(Wait());
            StartRoutine(WaitForReserve2());
        }
    }

    /// <summary>One shell in; the loop ends when the tube is full. The reserve is left as it is.</summary>
    public void AddShotgunAmmo()
    {
        clip += 1;
        // The test is for equality, so the loop must start below capacity: with capacity 6 and
        // clip 4, the second call ends it. EndReloadToIdle then finishes the reload.
        if (clip == AmmoQuantity)
        {
            ReloadLoop = false;
            EndReload = true;
        }
    }

    public void SingleFireAmmoCounter()
    {
        // The button is read when the clip event arrives, not when the shot began; the check on
        // clip keeps the count from going negative.
        if (Engine.Input.GetMouseButton(0) && clip > 0) clip -= 1;
    }

    /// <summary>Automatic fire clips call this at every frame: one cartridge per two calls.</summary>
    public void AutoFireAmmoCounter()
    {
        if (!Engine.Input.GetMouseButton(0) || clip < 1) return;
        // Starting from 2, the first call leaves 1 and the second reaches 0, spends a cartridge
        // and starts over. The count survives a release of the button, so a burst stopped after
        // one call spends on the first call of the next.
        CounterSpeed -= 1f;
        if (CounterSpeed <= 0f)
        {
            clip -= 1;
            CounterSpeed = 2f;
        }
    }

    public void AddSingleFireEffects() => StartRoutine(SingleFireEffects());

    public void DisableSelectAnim()
    {
        Select = PutAway = false;
        Idle = true;
        Crosshair?.SetActive(true);
    }

    public void AltFireToIdle() { AltFire = Fire = false; Idle = true; }
    public void AltZoomFireToIdle() { AltZoomFire = false; ZoomIdle = true; }
    public void ReloadToIdle() { Reload = false; Idle = true; }
    /// <summary>
    /// Hands a shell-by-shell reload from its opening clip to the loop, which AddShotgunAmmo ends.
    /// </summary>
    public void PlayReloadLoop() { Reload = false; ReloadLoop = true; }
    public void EndReloadToIdle() { EndReload = false; Idle = true; }
    public void ShowCollimator() => Collimator?.SetActive(true);
    public void HideCollimator() => Collimator?.SetActive(false);

    public void AltToChangeLayerWeight()
    {
        // Layer 1 exists only when the animator has at least two layers; a weapon without it still
        // gets its flags changed.
        if (animator != null && animator.LayerCount > 1) animator.SetLayerWeight(1, 1f);
        Idle = true;
        AlternateTo = false;
    }

    public void AltFromChangeLayerWeight()
    {
        if (animator != null && animator.LayerCount > 1) animator.SetLayerWeight(1, 0f);
        Idle = true;
        AlternateFrom = false;
    }

    /// <summary>End of the put-away clip: every flag down and the weapon gone from the hands.</summary>
    public void Deactivation()
    {
        AmmoIcon1?.SetActive(true);
        AmmoIcon2?.SetActive(false);
        // Flags are kept while the weapon is off, so one left up here would act again at the next
        // draw. The clip and reserve counts are deliberately not among them.
        Idle = Move = Reload = Fire = EmptyReload = FastMove = ZoomIdle = ZoomMove = ZoomFire = MeleeAttack = false;
        Select = PutAway = DryFire = AltToAndFrom = AltFire = AltZoomFire = ReloadLoop = EndReload = AlternateTo = AlternateFrom = false;
        SwitchToAlt1 = SwitchToAlt2 = false;
        Crosshair?.SetActive(false);
        SceneObject.SetActive(false);
    }

    // ---- timed routines ----

    IEnumerator StopFireSound()
    {
        yield return new WaitSeconds(1f);
        FireSound?.Stop();
    }

    IEnumerator AltToAndFromDelay()
    {
        yield return new WaitSeconds(0.2f);
        AltToAndFrom = false;
        AlternateTo = false;
    }

    IEnumerator WaitForClip()
    {
        yield return new WaitSeconds(1.5f);
        clip = AmmoQuantity;
    }

    IEnumerator WaitForReserve1()
    {
        // Measured before the wait because WaitForClip, after the same delay, sets clip to
        // capacity; measured afterwards the difference could be zero and the reserve would not
        // shrink.
        int taken = AmmoQuantity - clip;
        yield return new WaitSeconds(1.5f);
        AmmoReserve -= taken;
    }

    IEnumerator Wait()
    {
        // Summed before the wait, since WaitForReserve2 empties the reserve after the same delay
        // and its cartridges could be lost from the total.
        int all = clip + AmmoReserve;
        yield return new WaitSeconds(1.5f);
        clip = all;
    }

    IEnumerator WaitForReserve2()
    {
        yield return new WaitSeconds(1.5f);
        AmmoReserve = 0;
    }

    IEnumerator SingleFireEffects()
    {
        MuzzleFlash1?.SetActive(true);
        MuzzleFlash2?.SetActive(true);
        MuzzleFlashLight?.SetActive(true);
        ShellEjecting?.SetActive(true);
        yield return new WaitSeconds(0.05f);
        MuzzleFlash1?.SetActive(false);
        MuzzleFlash2?.SetActive(false);
        MuzzleFlashLight?.SetActive(false);
        ShellEjecting?.SetActive(false);
    }
}
