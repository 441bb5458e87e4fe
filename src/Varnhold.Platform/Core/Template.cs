namespace Varnhold.Platform;

/// <summary>
/// A recipe that builds an object tree with its components and fields. Copies are made
/// with <see cref="Engine.Instantiate(Template)"/>: the whole tree is built first, then
/// "when created" runs for it, parents before children, before the call returns.
/// </summary>
public sealed class Template
{
    readonly Func<Engine, SceneObject> _build;

    public Template(string name, Func<Engine, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build(Engine engine) => _build(engine);

    public override string ToString() => $"Template {Name}";
}
