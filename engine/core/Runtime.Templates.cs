using System.Numerics;

namespace Coil.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// Build a copy of a template at a world position, keeping the rotation the template gives its
    /// root (an effect that must stay upright whatever faces it), optionally under a parent; the
    /// world pose is kept when it is parented.
    /// </summary>
    public SceneObject Instantiate(Template template, Vector3 position, Transform? parent)
    {
        var o = template.Build();
        o.Name = template.Name + Template.CopySuffix;
        o.Transform.Position = position;
        if (parent != null)
        {
            o.Transform.SetParent(parent, true);
            if (o.RuntimeRef == null) Add(o);
        }
        else Add(o);
        return o;
    }
}
