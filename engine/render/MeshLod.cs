using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// Simpler stand-ins for meshes seen from afar. Software GL pays per vertex, so a distant animal
/// or rock drawn with a tenth of its vertices costs a tenth as much and looks the same at a few
/// pixels tall.
/// </summary>
public static class MeshLod
{
    /// <summary>
    /// Vertex clustering: every vertex snaps to a grid of <paramref name="cellSize"/> metres, the
    /// vertices of one cell become one (it keeps the first one's texture coordinate and colour,
    /// so atlas colours stay exact, and the average normal), and triangles that collapsed are
    /// dropped. Returns the mesh itself when clustering would not save a quarter of its vertices.
    /// </summary>
    public static Mesh Cluster(Mesh mesh, float cellSize, string? name = null)
    {
        if (cellSize <= 0f || mesh.VertexCount < 24) return mesh;
        var cells = new Dictionary<(int, int, int), int>();
        var remap = new int[mesh.VertexCount];
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = mesh.Colors != null ? new List<Color32>() : null;
        var sum = new List<Vector3>();
        var count = new List<int>();
        float inv = 1f / cellSize;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            // vertices facing apart (two sides of a thin part) stay apart
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            int facing = (n.X >= 0 ? 1 : 0) | (n.Y >= 0 ? 2 : 0) | (n.Z >= 0 ? 4 : 0);
            var key = ((int)MathF.Floor(p.X * inv) * 8 + facing, (int)MathF.Floor(p.Y * inv), (int)MathF.Floor(p.Z * inv));
            if (!cells.TryGetValue(key, out int c))
            {
                c = pos.Count;
                cells[key] = c;
                pos.Add(Vector3.Zero);
                nrm.Add(Vector3.Zero);
                uv.Add(i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero);
                col?.Add(mesh.Colors![i]);
                sum.Add(Vector3.Zero);
                count.Add(0);
            }
            sum[c] += p;
            count[c]++;
            nrm[c] += n;
            remap[i] = c;
        }
        if (pos.Count > mesh.VertexCount * 3 / 4) return mesh;
        for (int c = 0; c < pos.Count; c++)
        {
            pos[c] = sum[c] / count[c];
            var n = MathX.Normalized(nrm[c]);
            nrm[c] = n == Vector3.Zero ? Vector3.UnitY : n;
        }
        var idx = new List<int>(mesh.Indices.Length);
        var seen = new HashSet<(int, int, int)>();
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            int a = remap[mesh.Indices[t]], b = remap[mesh.Indices[t + 1]], c = remap[mesh.Indices[t + 2]];
            if (a == b || b == c || a == c) continue;
            // the same triangle twice (from both halves of a collapsed quad) is drawn once
            var key = a < b ? (a < c ? (a, b, c) : (c, a, b)) : (b < c ? (b, c, a) : (c, a, b));
            if (!seen.Add(key)) continue;
            idx.Add(a); idx.Add(b); idx.Add(c);
        }
        var lod = new Mesh(name ?? mesh.Name + " (far)")
        {
            Positions = pos.ToArray(),
            Normals = nrm.ToArray(),
            Uvs = uv.ToArray(),
            Colors = col?.ToArray(),
            Indices = idx.ToArray(),
        };
        return lod.MarkChanged();
    }

    /// <summary>Give a renderer a clustered stand-in for beyond <paramref name="distance"/> metres (cached per mesh).</summary>
    public static void Apply(MeshRenderer renderer, float cellSize, float distance)
    {
        if (renderer.Mesh == null) return;
        Mesh lod;
        lock (Cache)
        {
            if (!Cache.TryGetValue(renderer.Mesh, out lod!))
            {
                lod = Cluster(renderer.Mesh, cellSize);
                Cache.AddOrUpdate(renderer.Mesh, lod);
            }
        }
        if (ReferenceEquals(lod, renderer.Mesh)) return;
        renderer.LodMesh = lod;
        renderer.LodDistance = distance;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Mesh> Cache = new();
}
