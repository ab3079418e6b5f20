using System.Numerics;
using R = Raylib_cs.Raylib;
using RC = Raylib_cs;

namespace Coil.Engine;

public sealed partial class RaylibRenderer
{
    /// <summary>The GPU copy of a mesh: one or more parts of at most 65535 vertices (raylib indexes with 16 bits).</summary>
    private sealed class GpuMesh
    {
        public RC.Mesh[] Parts = Array.Empty<RC.Mesh>();
        public RaylibRenderer? Owner;
        public WeakReference<Mesh>? Source;
        public int Version;
        public int VertexCount, IndexCount, TriangleCount;
        public bool HasColors;
        /// <summary>The triangles as last sent, kept once a mesh is sent again (a mesh that changes every frame mostly keeps its triangles).</summary>
        public int[]? SentIndices;
    }

    private sealed class GpuTarget
    {
        public RC.RenderTexture2D Target;
        public RaylibRenderer? Owner;
    }

    private sealed class GpuTexture
    {
        public RC.Texture2D Texture;
        public RaylibRenderer? Owner;
        public WeakReference<Texture>? Source;
        public int Version;
        public bool Mipmaps;
    }

    private const int MaxPartVertices = 65535;
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private readonly List<RC.RenderTexture2D> _targets = new();
    private ushort[] _indexScratch = Array.Empty<ushort>();

    /// <summary>Meshes on the GPU now.</summary>
    public int UploadedMeshes => _meshes.Count;

    /// <summary>How many times a mesh was sent to the GPU (first uploads and re-uploads).</summary>
    public int MeshUploads { get; private set; }

    private GpuMesh? Upload(Mesh mesh)
    {
        var gpu = mesh.GpuHandle as GpuMesh;
        if (gpu != null && gpu.Owner != this) gpu = null; // uploaded by an earlier window
        if (gpu != null && gpu.Version == mesh.Version) return gpu;
        if (mesh.Positions.Length == 0 || mesh.Indices.Length < 3) return null;
        // triangles the GPU holds already were checked when they were sent
        bool sameIndices = KeepSentIndices && gpu?.SentIndices is { } sent && gpu.VertexCount == mesh.VertexCount && sent.AsSpan().SequenceEqual(mesh.Indices);
        if (!sameIndices && !IndicesValid(mesh))
        {
            // an index past the vertices would make the GPU read outside the mesh
            if (_badMeshes.Add(mesh)) _log?.Error($"Mesh '{mesh.Name}' has triangle indices outside its {mesh.VertexCount} vertices; it is not drawn.");
            return null;
        }
        if (mesh.Normals.Length != mesh.Positions.Length || mesh.Uvs.Length != mesh.Positions.Length) mesh.MarkChanged();
        bool colors = mesh.Colors != null && mesh.Colors.Length == mesh.Positions.Length;
        MeshUploads++;
        if (gpu != null && gpu.Parts.Length == 1 && gpu.VertexCount == mesh.VertexCount && gpu.IndexCount == mesh.Indices.Length
            && gpu.HasColors == colors && mesh.VertexCount <= MaxPartVertices)
        {
            UpdateInPlace(gpu, mesh, sameIndices);
            gpu.Version = mesh.Version;
            return gpu;
        }
        if (gpu != null) Unload(gpu);
        gpu = new GpuMesh { Owner = this, Source = new WeakReference<Mesh>(mesh), Version = mesh.Version, VertexCount = mesh.VertexCount, IndexCount = mesh.Indices.Length, TriangleCount = mesh.Indices.Length / 3, HasColors = colors };
        gpu.Parts = mesh.VertexCount <= MaxPartVertices ? new[] { UploadWhole(mesh, colors) } : UploadSplit(mesh, colors);
        mesh.GpuHandle = gpu;
        _meshes.Add(gpu);
        return gpu;
    }

    private readonly HashSet<Mesh> _badMeshes = new(ReferenceEqualityComparer.Instance);

    private static bool IndicesValid(Mesh mesh)
    {
        var idx = mesh.Indices;
        if (idx.Length % 3 != 0) return false;
        uint n = (uint)mesh.VertexCount;
        for (int i = 0; i < idx.Length; i++) if ((uint)idx[i] >= n) return false;
        return true;
    }

    private static unsafe RC.Mesh UploadWhole(Mesh mesh, bool colors)
    {
        var idx = Indices16(mesh.Indices, null);
        return UploadPart(mesh.Positions, mesh.Normals, mesh.Uvs, colors ? mesh.Colors : null, idx, mesh.Indices.Length);
    }

    private static unsafe RC.Mesh UploadPart(Vector3[] pos, Vector3[] nrm, Vector2[] uv, Color32[]? col, ushort[] idx, int indexCount)
    {
        var rm = new RC.Mesh { VertexCount = pos.Length, TriangleCount = indexCount / 3 };
        fixed (Vector3* pp = pos)
        fixed (Vector3* pn = nrm)
        fixed (Vector2* pu = uv)
        fixed (Color32* pc = col)
        fixed (ushort* pi = idx)
        {
            rm.Vertices = (float*)pp;
            rm.Normals = (float*)pn;
            rm.TexCoords = (float*)pu;
            rm.Colors = (byte*)pc;
            rm.Indices = pi;
            R.UploadMesh(ref rm, false);
        }
        // The vertex data lives in managed arrays; raylib must not keep or free it. DrawMesh draws
        // indexed only while the mesh has an index pointer, so the indices stay in a native copy
        // (UnloadMesh frees it).
        rm.Vertices = null; rm.Normals = null; rm.TexCoords = null; rm.Colors = null;
        rm.Indices = (ushort*)R.MemAlloc((uint)(indexCount * sizeof(ushort)));
        fixed (ushort* pi = idx) Buffer.MemoryCopy(pi, rm.Indices, indexCount * sizeof(ushort), indexCount * sizeof(ushort));
        return rm;
    }

    private unsafe void UpdateInPlace(GpuMesh gpu, Mesh mesh, bool sameIndices)
    {
        var rm = gpu.Parts[0];
        int n = mesh.VertexCount;
        fixed (Vector3* pp = mesh.Positions) R.UpdateMeshBuffer(rm, 0, pp, n * 12, 0);
        fixed (Vector2* pu = mesh.Uvs) R.UpdateMeshBuffer(rm, 1, pu, n * 8, 0);
        fixed (Vector3* pn = mesh.Normals) R.UpdateMeshBuffer(rm, 2, pn, n * 12, 0);
        if (gpu.HasColors) fixed (Color32* pc = mesh.Colors) R.UpdateMeshBuffer(rm, 3, pc, n * 4, 0);
        if (sameIndices) return;
        var idx = Indices16(mesh.Indices, _indexScratch);
        _indexScratch = idx;
        fixed (ushort* pi = idx) R.UpdateMeshBuffer(rm, 6, pi, mesh.Indices.Length * 2, 0);
        if (!KeepSentIndices) return;
        if (gpu.SentIndices?.Length != mesh.Indices.Length) gpu.SentIndices = new int[mesh.Indices.Length];
        mesh.Indices.CopyTo(gpu.SentIndices, 0);
    }

    /// <summary>A mesh sent again keeps the triangles the GPU holds when they are unchanged (off: they are checked and sent every time, the plain way kept to check against).</summary>
    internal bool KeepSentIndices { get; set; } = true;

    private static ushort[] Indices16(int[] indices, ushort[]? reuse)
    {
        var idx = reuse != null && reuse.Length >= indices.Length ? reuse : new ushort[indices.Length];
        for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
        return idx;
    }

    /// <summary>Cut a big mesh into parts of whole triangles with at most 65535 vertices each.</summary>
    private static RC.Mesh[] UploadSplit(Mesh mesh, bool colors)
    {
        var parts = new List<RC.Mesh>();
        var map = new int[mesh.VertexCount];
        Array.Fill(map, -1);
        var used = new List<int>();
        var tris = new List<ushort>();
        var src = mesh.Indices;

        void Flush()
        {
            if (tris.Count == 0) return;
            int n = used.Count;
            var pos = new Vector3[n]; var nrm = new Vector3[n]; var uv = new Vector2[n];
            var col = colors ? new Color32[n] : null;
            for (int i = 0; i < n; i++)
            {
                int v = used[i];
                pos[i] = mesh.Positions[v]; nrm[i] = mesh.Normals[v]; uv[i] = mesh.Uvs[v];
                if (col != null) col[i] = mesh.Colors![v];
                map[v] = -1;
            }
            parts.Add(UploadPart(pos, nrm, uv, col, tris.ToArray(), tris.Count));
            used.Clear();
            tris.Clear();
        }

        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (map[src[t + k]] < 0) fresh++;
            if (used.Count + fresh > MaxPartVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = src[t + k];
                if (map[v] < 0) { map[v] = used.Count; used.Add(v); }
                tris.Add((ushort)map[v]);
            }
        }
        Flush();
        return parts.ToArray();
    }

    private void Unload(GpuMesh gpu)
    {
        foreach (var p in gpu.Parts) R.UnloadMesh(p);
        gpu.Parts = Array.Empty<RC.Mesh>();
        _meshes.Remove(gpu);
    }

    /// <summary>Forget a mesh's GPU copy (it uploads again on next draw).</summary>
    public void Release(Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh g && g.Owner == this) Unload(g);
        mesh.GpuHandle = null;
    }

    private RC.Texture2D TextureOf(Texture? t)
    {
        if (t == null) return _white;
        if (t.Target != null) return RenderTextureOf(t.Target).Texture;
        var gpu = t.GpuHandle as GpuTexture;
        if (gpu != null && gpu.Owner != this) gpu = null;
        if (gpu != null && gpu.Version == t.Version) return gpu.Texture;
        bool mips = t.Smooth && t.Width >= 16 && t.Height >= 16;
        if (gpu != null && !gpu.Mipmaps)
        {
            unsafe
            {
                fixed (Color32* p = t.Pixels) R.UpdateTexture(gpu.Texture, p);
            }
            gpu.Version = t.Version;
            return gpu.Texture;
        }
        if (gpu != null)
        {
            // the smaller copies are made again with the picture: it is loaded anew
            R.UnloadTexture(gpu.Texture);
            gpu.Texture = LoadTexture(t, gpu.Mipmaps);
            gpu.Version = t.Version;
            return gpu.Texture;
        }
        var tex = LoadTexture(t, mips);
        gpu = new GpuTexture { Owner = this, Source = new WeakReference<Texture>(t), Texture = tex, Version = t.Version, Mipmaps = mips };
        t.GpuHandle = gpu;
        _textures.Add(gpu);
        return tex;
    }

    // the smaller copies are made here rather than by the GPU: software GL takes up to a tenth of a
    // second to make them for one picture (the GPU's own way is kept for tests to compare with)
    internal static unsafe RC.Texture2D LoadTexture(Texture t, bool mips, bool gpuMadeLevels = false)
    {
        var data = mips && !gpuMadeLevels ? MipChain.Build(t.Pixels, t.Width, t.Height) : t.Pixels;
        RC.Texture2D tex;
        fixed (Color32* p = data)
        {
            int levels = mips && !gpuMadeLevels ? MipChain.Levels(t.Width, t.Height) : 1;
            tex = R.LoadTextureFromImage(new RC.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = RC.PixelFormat.UncompressedR8G8B8A8 });
        }
        if (mips && gpuMadeLevels) R.GenTextureMipmaps(ref tex);
        R.SetTextureFilter(tex, !t.Smooth ? RC.TextureFilter.Point : mips ? RC.TextureFilter.Trilinear : RC.TextureFilter.Bilinear);
        R.SetTextureWrap(tex, t.Repeat ? RC.TextureWrap.Repeat : RC.TextureWrap.Clamp);
        return tex;
    }

    private RC.RenderTexture2D RenderTextureOf(RenderTarget target)
    {
        if (target.GpuHandle is GpuTarget g && g.Owner == this) return g.Target;
        var rt = R.LoadRenderTexture(target.Width, target.Height);
        R.SetTextureFilter(rt.Texture, RC.TextureFilter.Bilinear);
        target.GpuHandle = new GpuTarget { Target = rt, Owner = this };
        _targets.Add(rt);
        return rt;
    }

    /// <summary>Frames between two sweeps for unused GPU copies.</summary>
    internal int SweepInterval
    {
        get => _sweepInterval;
        set { _sweepInterval = Math.Max(1, value); _sweepCountdown = Math.Min(_sweepCountdown, _sweepInterval); }
    }

    private int _sweepInterval = 600, _sweepCountdown = 600;

    /// <summary>Now and then, free the GPU copies of meshes and textures that nothing uses any more (an old scene's).</summary>
    private void SweepUnused()
    {
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = _sweepInterval;
        for (int i = _meshes.Count - 1; i >= 0; i--)
            if (_meshes[i].Source is { } w && !w.TryGetTarget(out _)) Unload(_meshes[i]);
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].Source is { } w && !w.TryGetTarget(out _))
            {
                R.UnloadTexture(_textures[i].Texture);
                _textures.RemoveAt(i);
            }
        }
    }

    private void ReleaseGpu()
    {
        foreach (var g in _meshes.ToArray()) Unload(g);
        foreach (var t in _textures) R.UnloadTexture(t.Texture);
        _textures.Clear();
        foreach (var rt in _targets) R.UnloadRenderTexture(rt);
        _targets.Clear();
    }
}
