using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The house style of the game's screens and the builders that lay them out at 1280 × 800.</summary>
public static class UiKit
{
    // Field-radio palette: dark olive glass, sand text, signal orange for actions.
    public static readonly Color PanelDark = new(0.07f, 0.09f, 0.07f, 0.86f);
    public static readonly Color PanelMid = new(0.16f, 0.19f, 0.14f, 0.92f);
    public static readonly Color Rim = new(0.78f, 0.69f, 0.45f, 0.9f);
    public static readonly Color Sand = new(0.93f, 0.88f, 0.74f);
    public static readonly Color Muted = new(0.68f, 0.70f, 0.62f);
    public static readonly Color Action = new(0.90f, 0.48f, 0.13f);
    public static readonly Color ActionDark = new(0.35f, 0.38f, 0.30f);
    public static readonly Color Danger = new(0.78f, 0.16f, 0.12f);
    public static readonly Color Good = new(0.38f, 0.72f, 0.30f);
    public static readonly Color Gold = new(1f, 0.80f, 0.25f);

    public const float Width = 1280f, Height = 800f;

    public static SceneObject Canvas(Engine e, string name, int sortOrder = 0)
    {
        GameStrings.Register(e);
        var o = e.CreateObject(name);
        o.AddComponent<Canvas>(c => { c.ReferenceWidth = Width; c.ReferenceHeight = Height; c.SortOrder = sortOrder; });
        return o;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = parent.Engine.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>A rectangle placed by its top-left corner in its parent's units.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = Child(parent, name);
        o.AddComponent<UIRect>(r => r.Place(x, y, w, h));
        return o;
    }

    public static SceneObject Fill(SceneObject parent, string name, float margin = 0f)
    {
        var o = Child(parent, name);
        o.AddComponent<UIRect>(r => r.Stretch(margin, margin, margin, margin));
        return o;
    }

    public static UIImage Image(SceneObject o, Color color, bool raycast = false)
        => o.AddComponent<UIImage>(i => { i.Color = color; i.RaycastTarget = raycast; });

    /// <summary>A framed panel: a thin sand rim around dark glass.</summary>
    public static SceneObject Panel(SceneObject parent, string name, float x, float y, float w, float h, Color? fill = null)
    {
        var o = Box(parent, name, x, y, w, h);
        Image(o, Rim, raycast: true);
        var inner = Fill(o, "fill", 3f);
        Image(inner, fill ?? PanelDark);
        return o;
    }

    /// <summary>A panel centred on the screen.</summary>
    public static SceneObject CenterPanel(SceneObject parent, string name, float w, float h, float dy = 0f)
        => Panel(parent, name, (Width - w) / 2f, (Height - h) / 2f + dy, w, h);

    /// <summary>A full-screen shade that also blocks touches to what lies below.</summary>
    public static SceneObject Shade(SceneObject parent, string name, float alpha = 0.55f)
    {
        var o = Fill(parent, name);
        Image(o, new Color(0f, 0f, 0f, alpha), raycast: true);
        return o;
    }

    public static UIText Text(SceneObject parent, string name, string text, float x, float y, float w, float h,
        float size = 28f, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var o = Box(parent, name, x, y, w, h);
        return o.AddComponent<UIText>(t =>
        {
            t.Text = text; t.FontSize = size; t.Alignment = align; t.Color = color ?? Sand; t.Bold = bold; t.RaycastTarget = false;
        });
    }

    /// <summary>A text key with its values, for the builders below.</summary>
    public static TextKey L(string key, params object?[] args) => new(key, args);

    /// <summary>A text that shows <paramref name="text"/>'s key in the current language, and follows language changes.</summary>
    public static UIText Text(SceneObject parent, string name, TextKey text, float x, float y, float w, float h,
        float size = 28f, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
        => Localize(Text(parent, name, "", x, y, w, h, size, align, color, bold), text);

    /// <summary>A button with a localised label.</summary>
    public static UIButton Button(SceneObject parent, string name, TextKey label, float x, float y, float w, float h,
        Component? target, string? method, Color? color = null, float textSize = 26f)
    {
        var b = Button(parent, name, "", x, y, w, h, target, method, color, textSize);
        Localize(b.SceneObject.Transform.Find("label")!.SceneObject.GetComponent<UIText>()!, label);
        return b;
    }

    /// <summary>
    /// Gives a text a key. The text is filled in at once, as panels built inactive activate their
    /// components only when first shown, and again at every activation and language change.
    /// </summary>
    public static UIText Localize(UIText text, TextKey key)
    {
        text.Text = text.Engine.Localization.Format(key.Key, key.Args);
        var existing = text.GetComponent<LocalizedText>();
        if (existing != null) { existing.Key = key.Key; existing.Args = key.Args; }
        else text.SceneObject.AddComponent<LocalizedText>(l => { l.Key = key.Key; l.Args = key.Args; l.Target = text; });
        return text;
    }

    /// <summary>Shows a key's words on a text from now on, in the current language and after every change of it.</summary>
    public static void Say(UIText text, string key, params object?[] args) => Localize(text, new TextKey(key, args));

    /// <summary>A key's words with no values in them: nothing is made per call, for texts that change mid-mission.</summary>
    public static void Say(UIText text, string key)
    {
        text.Text = text.Engine.Localization.Get(key);
        var existing = text.GetComponent<LocalizedText>();
        if (existing != null) { existing.Key = key; existing.Args = Array.Empty<object?>(); }
        else Follow(text, key);
    }

    // Apart, so the closure is made only when a text first gets its key, not on every call.
    static void Follow(UIText text, string key) => text.SceneObject.AddComponent<LocalizedText>(l => { l.Key = key; l.Target = text; });

    /// <summary>Shows words that are the same in every language (a number), dropping any key the text had.</summary>
    public static void Plain(UIText text, string value)
    {
        var l = text.GetComponent<LocalizedText>();
        if (l != null) { l.Key = ""; l.Args = Array.Empty<object?>(); }
        text.Text = value;
    }

    /// <summary>A button whose press calls <paramref name="method"/> on <paramref name="target"/>.</summary>
    public static UIButton Button(SceneObject parent, string name, string label, float x, float y, float w, float h,
        Component? target, string? method, Color? color = null, float textSize = 26f)
    {
        var o = Box(parent, name, x, y, w, h);
        Image(o, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var face = Fill(o, "face", 2f);
        var img = Image(face, color ?? Action);
        var b = o.AddComponent<UIButton>(btn => btn.TargetGraphic = img);
        if (target != null && method != null) b.OnClick.AddCall(target, method);
        // A little room at the sides, so a long label that is shrunk to fit never touches the edges.
        float pad = MathF.Min(8f, w * 0.06f);
        Text(o, "label", label, pad, 0, w - 2 * pad, h, textSize, TextAnchor.MiddleCenter, Color.White, bold: true);
        return b;
    }

    /// <summary>
    /// Makes a panel grow from a smaller size each time it opens, also while the game is paused.
    /// The panel scales about its centre; its rectangle stays where it was built.
    /// </summary>
    public static popup_scaling Popup(SceneObject panel, float from = 0.75f, float speed = 2.5f)
    {
        var r = panel.GetComponent<UIRect>();
        if (r != null && r.Pivot == System.Numerics.Vector2.Zero)
        {
            r.AnchoredPosition += r.SizeDelta * 0.5f;
            r.Pivot = new System.Numerics.Vector2(0.5f);
        }
        // Small from the start, so a panel opened late in a frame never shows one frame at full size.
        panel.Transform.LocalScale = new System.Numerics.Vector3(from);
        return panel.AddComponent<popup_scaling>(p =>
        {
            p.initial_scale_factor = from;
            p.final_scale_factor = 1f;
            p.speed = speed;
            p.curve = PopCurve;
        });
    }

    /// <summary>Makes a panel slide in from the side each time it opens, also while the game is paused.</summary>
    public static curveMove SlideIn(SceneObject panel, float dx = -240f, float speed = 2f)
        => panel.AddComponent<curveMove>(m =>
        {
            m.quickSlideDistance = new System.Numerics.Vector3(dx, 0f, 0f);
            m.speed = speed;
            m.curve = PopCurve;
        });

    // The blend closes this share of the remaining gap each frame: small at first, so a panel
    // never jumps away from a finger that is already on one of its buttons.
    public static readonly AnimationCurve PopCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>A horizontal bar: a dark track and a filled image in front of it.</summary>
    public static UIImage Bar(SceneObject parent, string name, float x, float y, float w, float h, Color color, float fill = 1f)
    {
        var o = Box(parent, name, x, y, w, h);
        Image(o, new Color(0f, 0f, 0f, 0.65f));
        var f = Fill(o, "fill", 3f);
        return f.AddComponent<UIImage>(i =>
        {
            i.Color = color; i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.FillAmount = fill; i.RaycastTarget = false;
        });
    }
}
