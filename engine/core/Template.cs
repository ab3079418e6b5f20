namespace Coil.Engine;

/// <summary>
/// A recipe for an object tree: a name and a factory that builds a fresh, detached tree each time.
/// <see cref="Runtime.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
/// builds one, names it after the template with the suffix " (copy)", places it and adds it to the scene.
/// </summary>
public sealed class Template
{
    public const string CopySuffix = " (copy)";

    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Build a detached tree (no hooks run until it joins a scene).</summary>
    public SceneObject Build()
    {
        var o = _build();
        o.Name = Name;
        return o;
    }

    public override string ToString() => Name;
}
