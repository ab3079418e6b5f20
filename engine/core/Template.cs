namespace Coil.Engine;

/// <summary>
/// A recipe for an object tree: a name and a factory that builds a fresh, detached tree each time.
/// <see cref="Runtime.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
/// builds one, names it after the template with the suffix " (copy)", places it and adds it to the scene.
/// </summary>
public sealed class Template
{
    /// <summary>Added to the name of every copy built.</summary>
    public const string CopySuffix = " (copy)";

    private readonly Func<SceneObject> _build;

    /// <summary>A template called <paramref name="name"/> whose trees <paramref name="build"/> makes.</summary>
    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        CopyName = name + CopySuffix;
        _build = build;
    }

    /// <summary>The name every copy is given (before the copy suffix).</summary>
    public string Name { get; }

    /// <summary>The name of every copy: <see cref="Name"/> with <see cref="CopySuffix"/>, made once.</summary>
    public string CopyName { get; }

    /// <summary>Build a detached tree (no hooks run until it joins a scene).</summary>
    public SceneObject Build()
    {
        var o = _build();
        o.Name = Name;
        return o;
    }

    /// <summary>The template's name.</summary>
    public override string ToString() => Name;
}
