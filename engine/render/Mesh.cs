using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// An indexed triangle mesh held in memory: positions, normals, texture coordinates and vertex
/// colours, and triangles as index triples (clockwise seen from the front, in the game's
/// left-handed axes). The window host uploads it on first draw and after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    /// <summary>An empty mesh.</summary>
    public Mesh(string name) { Name = name; }

    /// <summary>The name, for log lines.</summary>
    public string Name { get; }
    /// <summary>Vertex positions in the object's frame.</summary>
    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();
    /// <summary>Vertex normals (one per position).</summary>
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    /// <summary>Vertex texture coordinates (one per position).</summary>
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();
    /// <summary>Vertex colours (null: white).</summary>
    public Color32[]? Colors { get; set; }
    /// <summary>Triangles as index triples into the vertices.</summary>
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>How many vertices there are.</summary>
    public int VertexCount => Positions.Length;
    /// <summary>How many triangles there are.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Local bounds (min, max).</summary>
    public Vector3 BoundsMin { get; private set; }
    /// <summary>Local bounds (max).</summary>
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Bumped by every <see cref="MarkChanged"/>; the host uploads again when it changes.</summary>
    public int Version { get; private set; }

    internal object? GpuHandle;

    /// <summary>The first switched-on renderer drawing this mesh (the others follow through <see cref="MeshRenderer.NextUser"/>); told when the bounds change.</summary>
    internal MeshRenderer? FirstUser;

    /// <summary>Recompute bounds (and normals when asked) after the arrays changed.</summary>
    public Mesh MarkChanged(bool recalcNormals = false)
    {
        if (recalcNormals || Normals.Length != Positions.Length) RecalculateNormals();
        if (Uvs.Length != Positions.Length) Uvs = new Vector2[Positions.Length];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        if (Positions.Length == 0) { min = max = Vector3.Zero; }
        BoundsMin = min; BoundsMax = max;
        Version++;
        for (var r = FirstUser; r is not null; r = r.NextUser) r.EntryStale();
        return this;
    }

    /// <summary>Smooth normals from the triangles (front faces clockwise in left-handed axes).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Positions.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var fn = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathX.Normalized(n[i]) is var v && v != Vector3.Zero ? v : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Name and size, for log lines.</summary>
    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
