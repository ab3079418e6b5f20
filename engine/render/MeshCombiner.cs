using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// Merges many static meshes into one, so that a forest or a field of rocks costs one draw call
/// per material instead of one per object (draw calls are what software GL pays for most).
/// Positions and normals are moved into the space of the result; an optional colour per piece
/// is multiplied into the vertex colours.
/// </summary>
public sealed class MeshCombiner
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color32> _col = new();
    private readonly List<int> _idx = new();

    /// <summary>How many vertices were added so far.</summary>
    public int VertexCount => _pos.Count;

    /// <summary>Add a mesh placed by <paramref name="transform"/> (row-vector matrix, as Transform.LocalToWorld).</summary>
    public MeshCombiner Add(Mesh mesh, Matrix4x4 transform, Color32? tint = null)
    {
        if (mesh.Normals.Length != mesh.Positions.Length || mesh.Uvs.Length != mesh.Positions.Length) mesh.MarkChanged();
        int b = _pos.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var t = tint ?? Color32.White;
        bool hasColors = mesh.Colors != null && mesh.Colors.Length == mesh.Positions.Length;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            _pos.Add(Vector3.Transform(mesh.Positions[i], transform));
            _nrm.Add(MathX.Normalized(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)));
            _uv.Add(mesh.Uvs[i]);
            var c = hasColors ? mesh.Colors![i] : Color32.White;
            _col.Add(new Color32((byte)(c.R * t.R / 255), (byte)(c.G * t.G / 255), (byte)(c.B * t.B / 255), (byte)(c.A * t.A / 255)));
        }
        // a mirroring transform turns the triangles inside out; keep them facing out
        bool mirrored = transform.GetDeterminant() < 0f;
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            _idx.Add(b + mesh.Indices[i]);
            _idx.Add(b + (mirrored ? mesh.Indices[i + 2] : mesh.Indices[i + 1]));
            _idx.Add(b + (mirrored ? mesh.Indices[i + 1] : mesh.Indices[i + 2]));
        }
        return this;
    }

    /// <summary>Add a mesh at a position, rotation and scale.</summary>
    public MeshCombiner Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color32? tint = null) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    /// <summary>The merged mesh (vertex colours carry the tints). Big results are split by the renderer on upload.</summary>
    public Mesh Build(string name)
    {
        var m = new Mesh(name)
        {
            Positions = _pos.ToArray(),
            Normals = _nrm.ToArray(),
            Uvs = _uv.ToArray(),
            Colors = _col.ToArray(),
            Indices = _idx.ToArray(),
        };
        return m.MarkChanged();
    }
}
