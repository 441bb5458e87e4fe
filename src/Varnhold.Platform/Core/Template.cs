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

    /// <summary>
    /// Copies made by <see cref="Engine.Spawn"/> come back from the pool as built: every object and
    /// component of the tree is put back as it was before it first woke (fields, enabled flags,
    /// components removed meanwhile, tags, child activation, placement), nothing it scheduled survives
    /// the hand-back, and it goes through "when created", "when activated" and "on the first frame"
    /// again. For things that set themselves up when created (soldiers); while handed back a copy does
    /// not count as existing. Other pooled copies only see "when activated" again.
    /// </summary>
    public bool FreshOnReuse { get; init; }

    internal SceneObject Build(Engine engine) => _build(engine);

    public override string ToString() => $"Template {Name}";
}
