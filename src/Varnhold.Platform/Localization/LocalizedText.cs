namespace Varnhold.Platform;

/// <summary>
/// Gives the UI text on its object the text of <see cref="Key"/> in the current language, at each
/// activation and whenever the language changes. Code that shows other words calls <see cref="Set"/>.
/// </summary>
public sealed class LocalizedText : Component
{
    public string Key = "";
    /// <summary>Values for the text's {0}, {1}…; a <see cref="TextKey"/> among them is looked up too.</summary>
    public object?[] Args = Array.Empty<object?>();
    public UIText? Target;

    /// <summary>Shows another key (and its values) from now on.</summary>
    public void Set(string key, params object?[] args)
    {
        Key = key;
        Args = args;
        Render();
    }

    protected internal override void OnActivated()
    {
        Engine.Localization.Shown(this);
        Render();
    }

    protected internal override void OnDeactivated() => Engine.Localization.Hidden(this);

    public void Render()
    {
        var t = Target ?? GetComponent<UIText>();
        if (t == null || Key.Length == 0) return;
        t.Text = Engine.Localization.Format(Key, Args);
    }
}

/// <summary>The button action that changes the language: its argument is the language's code.</summary>
public sealed class LanguageSetter : Component
{
    public void set_language(string code) => Engine.Localization.SetLanguage(code);

    public void set_language_number(int number) => Engine.Localization.SetLanguage(number);
}
