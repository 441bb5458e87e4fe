namespace Varnhold.Platform;

/// <summary>Look of immediate-mode boxes and labels.</summary>
public sealed class GuiStyle
{
    public float FontSize { get; set; } = 14f;
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Fill behind the text; clear draws none.</summary>
    public Color Background { get; set; } = Color.Clear;
    /// <summary>Picture stretched behind the text, tinted by <see cref="Background"/> when that is not clear.</summary>
    public Texture? BackgroundTexture { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; }

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

public enum GuiCommandKind { Box, Label, Texture }

/// <summary>
/// One immediate-mode drawing call with the style values it was made with. Rectangles are screen
/// pixels, origin top-left. <see cref="Tint"/> is the GUI colour at the time of the call.
/// </summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind,
    Rect Rect,
    string? Text,
    Texture? Texture,
    Color Tint,
    float FontSize,
    Color TextColor,
    Color Background,
    Texture? BackgroundTexture,
    TextAnchor Alignment,
    bool Bold,
    bool WordWrap);

/// <summary>
/// The immediate-mode GUI: components draw boxes, labels and textures in their OnGui pass; the
/// renderer draws the collected commands over the canvases after the frame. The list is cleared
/// just before each GUI pass, so it always holds exactly the last pass.
/// </summary>
public sealed class ImmediateGui : EngineSystem
{
    readonly List<GuiCommand> _commands = new();

    public override int Order => 1000;

    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>Tint applied to everything drawn after it is set (reset to white every pass).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Used by <see cref="Box"/> without a style: a dark translucent panel with centred text.</summary>
    public GuiStyle BoxStyle { get; } = new() { Background = new Color(0.1f, 0.1f, 0.1f, 0.6f), Alignment = TextAnchor.UpperCenter };
    /// <summary>Used by <see cref="Label"/> without a style.</summary>
    public GuiStyle LabelStyle { get; } = new();

    public void Box(Rect rect, string? text = null, GuiStyle? style = null) => Add(GuiCommandKind.Box, rect, text, null, style ?? BoxStyle);

    public void Label(Rect rect, string? text, GuiStyle? style = null) => Add(GuiCommandKind.Label, rect, text, null, style ?? LabelStyle);

    public void DrawTexture(Rect rect, Texture? texture)
    {
        if (texture == null) return;
        Add(GuiCommandKind.Texture, rect, null, texture, LabelStyle);
    }

    void Add(GuiCommandKind kind, Rect rect, string? text, Texture? texture, GuiStyle s)
        => _commands.Add(new GuiCommand(kind, rect, text, texture, Color, s.FontSize, s.TextColor, s.Background, s.BackgroundTexture, s.Alignment, s.Bold, s.WordWrap));

    protected internal override void Draw()
    {
        _commands.Clear();
        Color = Color.White;
    }
}

/// <summary>Shortcuts to the running engine's <see cref="ImmediateGui"/> for OnGui code.</summary>
public static class Gui
{
    static ImmediateGui Current => (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Gui;

    public static void Box(Rect rect, string? text = null, GuiStyle? style = null) => Current.Box(rect, text, style);
    public static void Label(Rect rect, string? text, GuiStyle? style = null) => Current.Label(rect, text, style);
    public static void DrawTexture(Rect rect, Texture? texture) => Current.DrawTexture(rect, texture);
}
