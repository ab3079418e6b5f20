namespace Coil.Engine;

/// <summary>A scene of the build: its index, its name and the code that builds its objects.</summary>
public sealed class SceneDefinition
{
    /// <summary>A scene built by <paramref name="build"/>.</summary>
    public SceneDefinition(int index, string name, Action<SceneBuilder> build)
    {
        Index = index;
        Name = name;
        Build = build;
    }

    /// <summary>The build index loads ask for.</summary>
    public int Index { get; }
    /// <summary>The name loads ask for.</summary>
    public string Name { get; }
    /// <summary>Makes the scene's objects into a builder.</summary>
    public Action<SceneBuilder> Build { get; }

    /// <summary>What the scene is, in a few words (for the command line's help).</summary>
    public string Description { get; set; } = "";
}

/// <summary>
/// Collects the root objects of a scene being built. Nothing is in the scene (indexed, hooked)
/// until the builder returns; then every object is indexed before any creation hook runs.
/// </summary>
public sealed class SceneBuilder
{
    internal readonly List<SceneObject> Roots = new();

    internal SceneBuilder(Runtime runtime, SceneDefinition scene)
    {
        Runtime = runtime;
        Scene = scene;
    }

    /// <summary>The runtime the scene is built for.</summary>
    public Runtime Runtime { get; }

    /// <summary>The scene being built.</summary>
    public SceneDefinition Scene { get; }

    /// <summary>Add a root object (with its subtree) to the scene being built.</summary>
    public SceneObject Add(SceneObject root)
    {
        Roots.Add(root);
        return root;
    }

    /// <summary>Make and add an empty root object.</summary>
    public SceneObject Add(string name, string tag = Tags.Untagged) => Add(new SceneObject(name, tag));
}

/// <summary>The table of scenes by build index and name.</summary>
public sealed class SceneTable
{
    private readonly List<SceneDefinition> _scenes = new();

    /// <summary>Every scene, in the order it was added.</summary>
    public IReadOnlyList<SceneDefinition> All => _scenes;

    /// <summary>Add a scene; one with the same index or name is replaced.</summary>
    public void Add(SceneDefinition scene)
    {
        _scenes.RemoveAll(s => s.Index == scene.Index || s.Name == scene.Name);
        _scenes.Add(scene);
    }

    /// <summary>Add a scene from its parts; one with the same index or name is replaced.</summary>
    public void Add(int index, string name, Action<SceneBuilder> build) => Add(new SceneDefinition(index, name, build));

    /// <summary>The scene with this build index, or null.</summary>
    public SceneDefinition? ByIndex(int index) => _scenes.Find(s => s.Index == index);

    /// <summary>Give the scene named <paramref name="name"/> its description (nothing when there is no such scene).</summary>
    public void Describe(string name, string description)
    {
        var s = ByName(name);
        if (s != null) s.Description = description;
    }

    /// <summary>The scene with this name, or null.</summary>
    public SceneDefinition? ByName(string name) => _scenes.Find(s => s.Name == name);

    /// <summary>A scene by name, or by index when the text is a number.</summary>
    public SceneDefinition? Resolve(string nameOrIndex) =>
        ByName(nameOrIndex) ?? (int.TryParse(nameOrIndex, out int i) ? ByIndex(i) : null);
}
