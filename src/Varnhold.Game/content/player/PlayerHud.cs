/*
 * Builds the player's mission controls and overlays in code and returns the handles that other
 * code wires up. PlayerHud.Build runs once per call, top to bottom: fire button, scope button,
 * zoom column, sight and its overlays, ammo panel, then the hurt flash. PlayerRig.Build calls it
 * after adding the FPSInputController, since the scope button binds to it, and afterwards shares
 * the returned PlayerHudParts among the rifles, MouseLook, damage, scope, keyboard and launcher
 * components. No state is kept here between calls; the static members are layout numbers only.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The player's controls and overlays on the mission HUD, laid out at 1280 × 800.</summary>
public sealed class PlayerHudParts
{
    /// <summary>
    /// Root of the buttons, zoom column, sight, reload sign, head-shot banner and ammo panel. The
    /// hit marker, damage flash and damage arcs are not under it, so switching it off leaves those
    /// alone.
    /// </summary>
    public required SceneObject Controls { get; init; }
    public required UIButton FireButton { get; init; }
    /// <summary>
    /// The red inner disc, a child of the fire button. Calling GetComponent&lt;UIImage&gt;() on
    /// FireButton gives the dark outer disc instead, and that is the one PlayerRig passes to
    /// MouseLook.
    /// </summary>
    public required UIImage FireFace { get; init; }
    public required UIButton ScopeButton { get; init; }
    public required UISlider ZoomSlider { get; init; }
    public required SceneObject ZoomGroup { get; init; }
    public required ZoomInOut ZoomIn { get; init; }
    public required ZoomInOut ZoomOut { get; init; }
    public required SceneObject CrossHair { get; init; }
    /// <summary>
    /// Sits on the "ticks" child, not on the CrossHair object itself, so hiding CrossHair hides it
    /// too.
    /// </summary>
    public required UIImage CrossHairImage { get; init; }
    public required AnimationPlayer CrossHairAnim { get; init; }
    public required SceneObject Reloading { get; init; }
    public required AnimationPlayer ReloadAnim { get; init; }
    public required SceneObject HeadShot { get; init; }
    public required SceneObject Ammo { get; init; }
    public required clip_size_manager AmmoDisplay { get; init; }
    public required UIText AmmoCount { get; init; }
    public required UIImage DamageFlash { get; init; }
    public required hit_marker HitMarker { get; init; }
    public required IReadOnlyList<UIImage> DamageArcs { get; init; }
}

public static class PlayerHud
{
    /// <summary>
    /// Ten icons just fit the ammo panel: at a pitch of 24 the last one ends at x = 246 of 268. A
    /// larger number needs a wider panel or a tighter pitch in Build.
    /// </summary>
    public const int RoundIcons = 10;
    /// <summary>Damage arcs that can show at once, one per shooter.</summary>
    public const int DamageArcSlots = 4;

    // Fire button bottom right, scope beside it, zoom column along the right edge.
    public static readonly Rect FireRect = new(1046, 566, 210, 210);
    /// <summary>
    /// Ends at x = 1028, which leaves 18 units before the fire button starts at 1046.
    /// </summary>
    public static readonly Rect ScopeRect = new(900, 646, 128, 128);
    /// <summary>
    /// The column shares the centre line x = 1230 (1202 + 28, 1210 + 20) and keeps gaps of 8: plus
    /// ends at 180, slider runs 188 to 438, minus starts at 446. Move the three rectangles
    /// together, along with the zoom label in Build.
    /// </summary>
    public static readonly Rect ZoomInRect = new(1202, 128, 56, 52);
    public static readonly Rect SliderRect = new(1210, 188, 40, 250);
    public static readonly Rect ZoomOutRect = new(1202, 446, 56, 52);

    /// <summary>
    /// Builds the controls under <paramref name="parent"/> (the HUD's in-mission panel, so pause and
    /// results hide them) and the hurt flash on a canvas of its own below the HUD.
    /// </summary>
    public static PlayerHudParts Build(Engine e, SceneObject parent, FPSInputController input)
    {
        var controls = UiKit.Fill(parent, "player_controls");
        // The tag is on the whole controls panel, not on the zoom column, so a lookup by it also
        // reaches the buttons, sight and ammo.
        controls.Tag = "zoom_panel";

        // ---- fire ----
        var fire = UiKit.Box(controls, "fire_button", FireRect.X, FireRect.Y, FireRect.Width, FireRect.Height);
        // Only this outer disc takes raycasts; the face, ring and round turn theirs off, so a
        // press lands on the object that carries the button.
        fire.AddComponent<UIImage>(i => { i.Sprite = PlayerArt.Disc; i.Color = new Color(0f, 0f, 0f, 0.55f); i.RaycastTarget = true; });
        var faceObj = UiKit.Fill(fire, "face", 9f);
        var face = faceObj.AddComponent<UIImage>(i => { i.Sprite = PlayerArt.Disc; i.Color = new Color(0.82f, 0.2f, 0.12f, 0.78f); i.RaycastTarget = false; });
        var ring = UiKit.Fill(fire, "ring", 4f);
        ring.AddComponent<UIImage>(i => { i.Sprite = PlayerArt.Ring; i.Color = UiKit.Rim; i.RaycastTarget = false; });
        var round = UiKit.Box(fire, "round", 89, 48, 32, 84);
        round.AddComponent<UIImage>(i => { i.Sprite = PlayerArt.Round; i.RaycastTarget = false; });
        UiKit.Text(fire, "label", UiKit.L("hud.fire"), 0, 134, FireRect.Width, 40, 28, TextAnchor.MiddleCenter, Color.White, bold: true);
        // The press tint goes to the face, while the hit area stays the full 210-unit disc.
        var fireButton = fire.AddComponent<UIButton>(b => { b.TargetGraphic = face; b.PressedColor = new Color(1.25f, 1.15f, 1.1f); });
        // Firing has no OnClick call here, unlike the scope button. PlayerRig hands this object to
        // the rifles as shoot_button and to MouseLook as shoot_obj.
        fire.AddComponent<continous_clicked>(c => c.button = fireButton);

        // ---- scope ----
        var scope = UiKit.Box(controls, "scope_button", ScopeRect.X, ScopeRect.Y, ScopeRect.Width, ScopeRect.Height);
        scope.AddComponent<UIImage>(i => { i.Sprite = PlayerArt.Disc; i.Color = new Color(0f, 0f, 0f, 0.55f); i.RaycastTarget = true; });
        var scopeFaceObj = UiKit.Fill(scope, "face", 7f);
        var scopeFace = scopeFaceObj.AddComponent<UIImage>(i => { i.Sprite = PlayerArt.Disc; i.Color = new Color(0.16f, 0.19f, 0.14f, 0.85f); i.RaycastTarget = false; });
        var scopeRing = UiKit.Fill(scope, "ring", 3f);
        scopeRing.AddComponent<UIImage>(i => { i.Sprite = PlayerArt.Ring; i.Color = UiKit.Rim; i.RaycastTarget = false; });
        var icon = UiKit.Box(scope, "icon", 32, 22, 64, 64);
        icon.AddComponent<UIImage>(i => { i.Sprite = PlayerArt.ScopeIcon; i.Color = UiKit.Sand; i.RaycastTarget = false; });
        UiKit.Text(scope, "label", UiKit.L("hud.scope"), 0, 86, ScopeRect.Width, 26, 18, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        var scopeButton = scope.AddComponent<UIButton>(b => b.TargetGraphic = scopeFace);
        // The call is bound by method name; nameof makes a rename of zoom_pressed show up at
        // compile time.
        scopeButton.OnClick.AddCall(input, nameof(FPSInputController.zoom_pressed));

        // ---- zoom column ----
        var zoom = UiKit.Fill(controls, "zoom_controls");
        UiKit.Text(zoom, "zoom_label", UiKit.L("hud.zoom"), 1190, 98, 80, 26, 18, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        var sliderObj = UiKit.Box(zoom, "zoom_slider", SliderRect.X, SliderRect.Y, SliderRect.Width, SliderRect.Height);
        sliderObj.AddComponent<UIImage>(i => { i.Color = new Color(0f, 0f, 0f, 0.5f); i.RaycastTarget = true; });
        var track = UiKit.Box(sliderObj, "track", 16, 10, 8, SliderRect.Height - 20);
        UiKit.Image(track, new Color(0.78f, 0.69f, 0.45f, 0.45f));
        var fillObj = e.CreateObject("fill");
        fillObj.Transform.SetParent(sliderObj.Transform, false);
        // Anchored across the slider's width with no height of its own: 40 - 26 leaves a bar 14
        // wide, and the slider sets its length. The handle below uses the same anchors but comes
        // out 50 wide and 20 tall.
        var fillRect = fillObj.AddComponent<UIRect>(r => { r.AnchorMin = new(0f, 1f); r.AnchorMax = new(1f, 1f); r.SizeDelta = new(-26f, 0f); });
        UiKit.Image(fillObj, new Color(0.9f, 0.48f, 0.13f, 0.85f));
        var handleObj = e.CreateObject("handle");
        handleObj.Transform.SetParent(sliderObj.Transform, false);
        var handleRect = handleObj.AddComponent<UIRect>(r => { r.AnchorMin = new(0f, 1f); r.AnchorMax = new(1f, 1f); r.SizeDelta = new(10f, 20f); });
        UiKit.Image(handleObj, UiKit.Sand);
        var slider = sliderObj.AddComponent<UISlider>(s =>
        {
            s.Direction = SliderDirection.BottomToTop;
            s.FillRect = fillRect;
            s.HandleRect = handleRect;
            s.TargetGraphic = null;
        });
        slider.Value = 0f; // places the fill and handle

        // Makes one zoom step button. Both get the same slider, so it must be built first, and
        // btnType tells them apart: 0 for plus, 1 for minus. The image starts with the unlit
        // texture, matching imgSimple.
        ZoomInOut Step(string name, Rect at, Texture normal, Texture lit, int type)
        {
            var o = UiKit.Box(zoom, name, at.X, at.Y, at.Width, at.Height);
            var img = o.AddComponent<UIImage>(i => { i.Sprite = normal; i.RaycastTarget = true; });
            return o.AddComponent<ZoomInOut>(z => { z.guiBtn = img; z.imgSimple = normal; z.imgActive = lit; z.btnType = type; z.zoom_slider = slider; });
        }
        var zoomIn = Step("zoom_in", ZoomInRect, PlayerArt.Plus, PlayerArt.PlusLit, 0);
        var zoomOut = Step("zoom_out", ZoomOutRect, PlayerArt.Minus, PlayerArt.MinusLit, 1);

        // ---- sight, reload, head-shot banner, rounds ----
        var cross = UiKit.Box(controls, "cross_hair", 608, 368, 64, 64);
        var ticks = UiKit.Fill(cross, "ticks");
        var crossImage = ticks.AddComponent<UIImage>(i => { i.Sprite = PlayerArt.CrossHair; i.Color = new Color(1f, 1f, 1f, 0.85f); i.RaycastTarget = false; });
        var crossAnim = cross.AddComponent<AnimationPlayer>(a => a.PlayAutomatically = false);
        // The path "ticks" must match the child's name. The ticks jump from 64 to about 99 units
        // in 0.06 s, then settle to normal size by 0.3 s.
        crossAnim.AddClip(new ClipBuilder("cross-hairAnimation", 0.3f)
            .Scale("ticks", (0f, Vector3.One), (0.06f, new Vector3(1.55f, 1.55f, 1f)), (0.3f, Vector3.One)).Build());

        // Over the sight, not under it: the sight hides while scoped and during a reload, a hit still shows.
        // Outside the controls, which the golden bullet hides: its shot shows a marker too.
        var marker = UiKit.Box(parent, "hit_marker", 590, 350, 100, 100);
        // Makes a centred image that starts disabled on an active object, so showing it means
        // enabling the image rather than activating the object.
        UIImage Marker(string name, Texture art, float size, Color color)
        {
            var o = e.CreateObject(name);
            o.Transform.SetParent(marker.Transform, false);
            o.AddComponent<UIRect>(r => r.Anchor(new Vector2(0.5f), Vector2.Zero, new Vector2(size)));
            return o.AddComponent<UIImage>(i => { i.Sprite = art; i.Color = color; i.RaycastTarget = false; i.Enabled = false; });
        }
        var bodyMarker = Marker("body_marker", PlayerArt.HitMarker, 54f, new Color(1f, 1f, 1f, 0.95f));
        var headMarker = Marker("head_marker", PlayerArt.HeadMarker, 80f, new Color(1f, 0.16f, 0.08f));
        var hits = marker.AddComponent<hit_marker>(h => { h.body_marker = bodyMarker; h.head_marker = headMarker; });

        var reloading = UiKit.Box(controls, "reloading", 560, 440, 160, 110);
        var spinner = UiKit.Box(reloading, "icon", 50, 0, 60, 60);
        spinner.AddComponent<UIImage>(i => { i.Sprite = PlayerArt.Spinner; i.Color = UiKit.Gold; i.RaycastTarget = false; });
        UiKit.Text(reloading, "label", UiKit.L("hud.reloading"), 0, 66, 160, 36, 22, TextAnchor.MiddleCenter, UiKit.Gold, bold: true);
        // The first and last keys are equal, so the loop restarts without a jump.
        var reloadClip = new ClipBuilder("reload_icon", 0.7f).Loop()
            .Scale("icon", (0f, Vector3.One), (0.35f, new Vector3(1.25f, 0.8f, 1f)), (0.7f, Vector3.One)).Build();
        var reloadAnim = reloading.AddComponent<AnimationPlayer>(a => { a.Clip = reloadClip; a.PlayAutomatically = true; });
        reloadAnim.AddClip(reloadClip);
        reloading.SetActive(false);

        var head = UiKit.Box(controls, "head_shot", 440, 196, 400, 84);
        var strip = UiKit.Fill(head, "strip");
        UiKit.Image(strip, new Color(0.07f, 0.05f, 0.02f, 0.7f));
        UiKit.Text(strip, "text", UiKit.L("hud.headshot"), 0, 0, 400, 84, 54, TextAnchor.MiddleCenter, UiKit.Gold, bold: true);
        head.AddComponent<show_for_seconds>(s => s.seconds = 1.2f);
        // Scales the strip, not the banner root, and ends at full size after 0.25 s, well inside
        // the 1.2 s set above.
        var pop = new ClipBuilder("pop", 0.25f)
            .Scale("strip", (0f, new Vector3(0.6f, 0.6f, 1f)), (0.12f, new Vector3(1.15f, 1.15f, 1f)), (0.25f, Vector3.One)).Build();
        head.AddComponent<AnimationPlayer>(a => { a.Clip = pop; a.PlayAutomatically = true; });
        head.SetActive(false);

        var ammo = UiKit.Panel(controls, "ammo", 410, 700, 268, 76);
        // PlayerRig.AddLauncher finds this text by the name "label". Under another name the lookup
        // would give the launcher null without an error.
        UiKit.Text(ammo, "label", UiKit.L("hud.rounds"), 12, 4, 120, 20, 15, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);
        // The count of a magazine longer than the row of icons.
        var count = UiKit.Text(ammo, "count", "", 140, 2, 116, 24, 20, TextAnchor.MiddleRight, UiKit.Gold, bold: true);
        count.SceneObject.SetActive(false);
        // The null fills slot 0 so that the list index equals the number in the icon's name:
        // icons[1] is round_1, icons[10] is round_10. Code walking the list must allow for it.
        var icons = new List<SceneObject?> { null };
        for (int i = 1; i <= RoundIcons; i++)
        {
            var r = UiKit.Box(ammo, "round_" + i, 14 + (i - 1) * 24, 26, 16, 42);
            r.AddComponent<UIImage>(img => { img.Sprite = PlayerArt.Round; img.RaycastTarget = false; });
            icons.Add(r);
        }
        var spent = UiKit.Box(ammo, "spent_round", 226, 18, 16, 42);
        spent.AddComponent<UIImage>(img => { img.Sprite = PlayerArt.Round; img.Color = new Color(1f, 1f, 1f, 0.8f); img.RaycastTarget = false; });
        spent.AddComponent<show_for_seconds>(s => s.seconds = 0.35f);
        // Lasts 0.35 s, the same as show_for_seconds above, so change both together. The empty
        // path animates the spent round itself rather than a child.
        var flick = new ClipBuilder("flick", 0.35f)
            .Move("", (0f, Vector3.Zero), (0.35f, new Vector3(30f, -46f, 0f)))
            .Scale("", (0f, Vector3.One), (0.35f, new Vector3(0.5f, 0.5f, 1f))).Build();
        spent.AddComponent<AnimationPlayer>(a => { a.Clip = flick; a.PlayAutomatically = true; });
        spent.SetActive(false);
        var display = ammo.AddComponent<clip_size_manager>(c => { c.bullets = icons; c.fired_bullet_anim = spent; });

        // ---- hurt flash ----
        var flashCanvas = UiKit.Canvas(e, "damage_canvas", sortOrder: 5);
        var flashObj = UiKit.Fill(flashCanvas, "damage_flash");
        var flash = flashObj.AddComponent<UIImage>(i => { i.Sprite = PlayerArt.Vignette; i.Color = Color.White; i.RaycastTarget = false; });
        var arcs = new List<UIImage>();
        for (int i = 0; i < DamageArcSlots; i++)
        {
            // Each arc starts as a disabled 1 × 1 image with no sprite. PlayerRig gives the list
            // to damage_direction, so size, place and art have to be set before an arc is shown.
            var arc = UiKit.Box(flashCanvas, "damage_arc_" + i, 0, 0, 1, 1);
            arcs.Add(arc.AddComponent<UIImage>(img => { img.RaycastTarget = false; img.Enabled = false; }));
        }

        // Each property of PlayerHudParts is required, so a new one fails to compile until it is
        // filled in here.
        return new PlayerHudParts
        {
            Controls = controls, FireButton = fireButton, FireFace = face, ScopeButton = scopeButton, ZoomSlider = slider,
            ZoomGroup = zoom, ZoomIn = zoomIn, ZoomOut = zoomOut, CrossHair = cross, CrossHairImage = crossImage,
            CrossHairAnim = crossAnim, Reloading = reloading, ReloadAnim = reloadAnim, HeadShot = head, Ammo = ammo,
            AmmoDisplay = display, AmmoCount = count, DamageFlash = flash, HitMarker = hits, DamageArcs = arcs,
        };
    }
}
