using System.Numerics;
using System.Runtime.InteropServices;
using R = Raylib_cs.Raylib;
using RC = Raylib_cs;
using Rl = Raylib_cs.Rlgl;

namespace Coil.Engine;

/// <summary>
/// The UI of a frame (retained elements and GUI commands) is first kept as a list of draws, then
/// made at once. Under software GL its pixels are dear and most of them stay the same from frame
/// to frame, so the window is cut into tiles: a tile whose draws are the same as last frame's is
/// copied from a texture that holds the UI drawn before; a tile whose draws changed is drawn
/// straight onto the frame, and once they have stayed the same for two frames it is drawn into
/// that texture to be copied from then on (copying into the texture makes software GL finish what
/// it was drawing, so what changes every frame, as bars and numbers over moving creatures, is
/// never stored); a tile that shows a camera's picture (which changes under equal draws) is drawn
/// straight too. Tiles no draw touches cost nothing.
/// </summary>
public sealed partial class RaylibRenderer
{
    private enum UiOp : byte { Rect, Texture, Radial, Text }

    /// <summary>One draw of the UI, with everything that decides its pixels.</summary>
    private struct UiDraw
    {
        public UiOp Op;
        public Rect Rect;
        public Texture? Texture;
        public int Version;
        public Color32 Tint;
        public float U0, V0, U1, V1; // the part of the texture; a radial fill's share is U0
        public bool Clockwise;
        public string? Text;
        public float Size;
        public bool Outline;
        public Color32 OutlineColor;
        public Vector2 TextPosition;
        // the tiles it may touch
        public int TileX0, TileY0, TileX1, TileY1;

        public readonly bool Live => Texture?.Target != null;

        public readonly bool SameAs(in UiDraw o) =>
            Op == o.Op && Rect == o.Rect && ReferenceEquals(Texture, o.Texture) && Version == o.Version && Tint == o.Tint
            && U0 == o.U0 && V0 == o.V0 && U1 == o.U1 && V1 == o.V1 && Clockwise == o.Clockwise
            && string.Equals(Text, o.Text, StringComparison.Ordinal) && Size == o.Size && Outline == o.Outline
            && OutlineColor == o.OutlineColor && TextPosition == o.TextPosition;
    }

    private const int Tile = 64;

    private List<UiDraw> _uiDraws = new(), _uiDrawsBefore = new();
    private bool _uiPending;
    private int _uiWidth, _uiHeight;

    // per tile: where its draws' indices start in the index list, and how many; the same for the last frame
    private int _tilesX, _tilesY;
    private int[] _tileStart = Array.Empty<int>(), _tileCount = Array.Empty<int>(), _tileItems = Array.Empty<int>();
    private int[] _tileStartBefore = Array.Empty<int>(), _tileCountBefore = Array.Empty<int>(), _tileItemsBefore = Array.Empty<int>();
    private bool[] _tileCached = Array.Empty<bool>(); // the cache holds this tile's draws of the last frame
    private byte[] _tileSteady = Array.Empty<byte>(); // frames in a row (up to 2) whose draws were the same as the frame's before
    private byte[] _tileState = Array.Empty<byte>();
    private const byte TileEmpty = 0, TileKept = 1, TileRedrawn = 2, TileLive = 3;

    /// <summary>Store a tile whose draws changed in the cache at once (off by default: it is drawn straight until its draws settle; on is a test's reference).</summary>
    internal bool StoreChangedTilesAtOnce { get; set; }

    private RC.RenderTexture2D _uiTarget;
    private RC.Texture2D _uiCache;
    private bool _uiCacheMade;

    /// <summary>Keep the UI in a texture between frames (on by default; off draws every draw straight onto each frame, as a test's reference).</summary>
    internal bool CacheUi { get; set; } = true;

    /// <summary>Tiles of the UI drawn again into the cache, tiles drawn straight onto the frame, and tiles copied from the cache, in the last frame.</summary>
    internal (int Redrawn, int Live, int Kept) UiTiles { get; private set; }

    private void Add(UiDraw d, Rect touched)
    {
        _uiPending = true;
        float x0 = MathF.Floor(touched.X) - 1f, y0 = MathF.Floor(touched.Y) - 1f;
        float x1 = MathF.Ceiling(touched.XMax) + 1f, y1 = MathF.Ceiling(touched.YMax) + 1f;
        if (!(x1 > 0f && y1 > 0f && x0 < 1e6f && y0 < 1e6f)) { d.TileX0 = 0; d.TileX1 = -1; d.TileY0 = 0; d.TileY1 = -1; }
        else
        {
            d.TileX0 = (int)MathF.Max(0f, x0) / Tile; d.TileY0 = (int)MathF.Max(0f, y0) / Tile;
            d.TileX1 = (int)MathF.Min(x1, 1e6f) / Tile; d.TileY1 = (int)MathF.Min(y1, 1e6f) / Tile;
        }
        _uiDraws.Add(d);
    }

    /// <summary>Make the UI's kept draws onto the frame, through the cache when it is on.</summary>
    private void PresentUi(int width, int height)
    {
        _uiPending = false;
        if (RecordDraws) { _benchUi.Clear(); _benchUi.AddRange(_uiDraws); }
        Rl.DrawRenderBatchActive();
        Rl.DisableBackfaceCulling();
        Rl.DisableDepthTest();
        // (a window whose pixels are not its screen points, as on a dense display, is drawn straight)
        if (!CacheUi || !Gl.CanCopyTextures || width <= 0 || height <= 0 || R.GetRenderWidth() != width || R.GetRenderHeight() != height)
        {
            foreach (var d in _uiDraws) Make(d);
            Rl.DrawRenderBatchActive();
            ForgetUiCache();
            NextUiFrame();
            return;
        }
        if (width != _uiWidth || height != _uiHeight || !_uiCacheMade) MakeUiCache(width, height);
        SortIntoTiles();

        int redrawn = 0, live = 0, kept = 0;
        for (int t = 0; t < _tileState.Length; t++)
        {
            byte state;
            bool same = _tileCount[t] > 0 && SameAsBefore(t);
            if (_tileCount[t] == 0) state = TileEmpty;
            else if (HasLive(t)) state = TileLive;
            else if (_tileCached[t] && same) state = TileKept;
            else if (StoreChangedTilesAtOnce || (same && _tileSteady[t] > 0)) state = TileRedrawn;
            else state = TileLive; // changed lately: drawn onto the frame like a camera's picture
            _tileSteady[t] = same ? (byte)Math.Min(_tileSteady[t] + 1, 2) : (byte)0;
            _tileState[t] = state;
            _tileCached[t] = state is TileKept or TileRedrawn;
            if (state == TileRedrawn) redrawn++;
            else if (state == TileLive) live++;
            else if (state == TileKept) kept++;
        }
        UiTiles = (redrawn, live, kept);

        if (redrawn > 0) RedrawTiles();

        // the cache onto the frame: its colours are already multiplied by their cover
        R.BeginBlendMode(RC.BlendMode.AlphaPremultiply);
        foreach (var (x, y, w, h) in Runs(TileKept, TileRedrawn))
            R.DrawTexturePro(_uiCache, new RC.Rectangle(x, y, w, h), new RC.Rectangle(x, y, w, h), Vector2.Zero, 0f, RC.Color.White);
        Rl.DrawRenderBatchActive();
        R.EndBlendMode();

        if (live > 0)
        {
            // a camera's picture changes under the same draws, and other tiles changed lately: these are drawn onto the frame
            Rl.EnableScissorTest();
            foreach (var (x, y, w, h) in Runs(TileLive, TileLive))
            {
                Rl.Scissor(x, _uiHeight - y - h, w, h);
                MakeTileDraws(x / Tile, (x + w - 1) / Tile, y / Tile);
                Rl.DrawRenderBatchActive();
            }
            Rl.DisableScissorTest();
        }
        NextUiFrame();
    }

    /// <summary>Draw the changed tiles into the render target (upright, as a texture's rows run) and copy them into the cache.</summary>
    private void RedrawTiles()
    {
        R.BeginTextureMode(_uiTarget);
        Rl.MatrixMode(RC.MatrixMode.Projection);
        Rl.LoadIdentity();
        Rl.Ortho(0, _uiWidth, 0, _uiHeight, 0, 1); // the UI's top row goes to the texture's first row
        Rl.MatrixMode(RC.MatrixMode.ModelView);
        Rl.LoadIdentity();
        Rl.DisableBackfaceCulling();
        // colour over what is there, as the frame would take it, but kept multiplied by its cover,
        // and the cover adding up as layers of glass do: the cache is then laid over the frame as one layer
        Rl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        R.BeginBlendMode(RC.BlendMode.CustomSeparate);
        Rl.EnableScissorTest();
        foreach (var (x, y, w, h) in Runs(TileRedrawn, TileRedrawn))
        {
            Rl.Scissor(x, y, w, h);
            Rl.ClearColor(0, 0, 0, 0);
            Rl.ClearScreenBuffers();
            MakeTileDraws(x / Tile, (x + w - 1) / Tile, y / Tile);
            Rl.DrawRenderBatchActive();
            Gl.CopyIntoTexture(_uiCache.Id, x, y, w, h);
        }
        Rl.DisableScissorTest();
        R.EndBlendMode();
        R.EndTextureMode();
    }

    /// <summary>Make, in order, every draw that touches a tile of row <paramref name="row"/> from column <paramref name="from"/> to <paramref name="to"/>.</summary>
    private void MakeTileDraws(int from, int to, int row)
    {
        for (int i = 0; i < _uiDraws.Count; i++)
        {
            var d = _uiDraws[i];
            if (d.TileY0 <= row && d.TileY1 >= row && d.TileX0 <= to && d.TileX1 >= from) Make(d);
        }
    }

    private readonly List<(int X, int Y, int W, int H)> _runs = new();

    /// <summary>The window rectangles of each row's runs of tiles in state <paramref name="a"/> or <paramref name="b"/>.</summary>
    private List<(int X, int Y, int W, int H)> Runs(byte a, byte b)
    {
        _runs.Clear();
        for (int ty = 0; ty < _tilesY; ty++)
        {
            int tx = 0;
            while (tx < _tilesX)
            {
                byte s = _tileState[ty * _tilesX + tx];
                if (s != a && s != b) { tx++; continue; }
                int start = tx;
                while (tx < _tilesX && _tileState[ty * _tilesX + tx] is var n && (n == a || n == b)) tx++;
                int x = start * Tile, y = ty * Tile;
                _runs.Add((x, y, Math.Min(tx * Tile, _uiWidth) - x, Math.Min(y + Tile, _uiHeight) - y));
            }
        }
        return _runs;
    }

    private bool HasLive(int t)
    {
        for (int k = 0; k < _tileCount[t]; k++) if (_uiDraws[_tileItems[_tileStart[t] + k]].Live) return true;
        return false;
    }

    private bool SameAsBefore(int t)
    {
        if (_tileCount[t] != _tileCountBefore[t]) return false;
        for (int k = 0; k < _tileCount[t]; k++)
        {
            var now = _uiDraws[_tileItems[_tileStart[t] + k]];
            if (!now.SameAs(_uiDrawsBefore[_tileItemsBefore[_tileStartBefore[t] + k]])) return false;
        }
        return true;
    }

    /// <summary>List, for each tile, the draws that touch it, in drawing order.</summary>
    private void SortIntoTiles()
    {
        Array.Clear(_tileCount);
        int total = 0;
        foreach (var d in _uiDraws)
            for (int y = d.TileY0; y <= Math.Min(d.TileY1, _tilesY - 1); y++)
                for (int x = d.TileX0; x <= Math.Min(d.TileX1, _tilesX - 1); x++) { _tileCount[y * _tilesX + x]++; total++; }
        if (_tileItems.Length < total) _tileItems = new int[Math.Max(total, _tileItems.Length * 2)];
        int at = 0;
        for (int t = 0; t < _tileCount.Length; t++) { _tileStart[t] = at; at += _tileCount[t]; _tileCount[t] = 0; }
        for (int i = 0; i < _uiDraws.Count; i++)
        {
            var d = _uiDraws[i];
            for (int y = d.TileY0; y <= Math.Min(d.TileY1, _tilesY - 1); y++)
                for (int x = d.TileX0; x <= Math.Min(d.TileX1, _tilesX - 1); x++)
                {
                    int t = y * _tilesX + x;
                    _tileItems[_tileStart[t] + _tileCount[t]++] = i;
                }
        }
    }

    /// <summary>This frame's draws and tiles become the last frame's.</summary>
    private void NextUiFrame()
    {
        (_uiDraws, _uiDrawsBefore) = (_uiDrawsBefore, _uiDraws);
        _uiDraws.Clear();
        (_tileStart, _tileStartBefore) = (_tileStartBefore, _tileStart);
        (_tileCount, _tileCountBefore) = (_tileCountBefore, _tileCount);
        (_tileItems, _tileItemsBefore) = (_tileItemsBefore, _tileItems);
    }

    private void MakeUiCache(int width, int height)
    {
        ForgetUiCache();
        _uiWidth = width; _uiHeight = height;
        _uiTarget = R.LoadRenderTexture(width, height);
        var blank = R.GenImageColor(width, height, new RC.Color(0, 0, 0, 0));
        _uiCache = R.LoadTextureFromImage(blank);
        R.UnloadImage(blank);
        R.SetTextureFilter(_uiCache, RC.TextureFilter.Point);
        _uiCacheMade = true;
        _tilesX = (width + Tile - 1) / Tile; _tilesY = (height + Tile - 1) / Tile;
        int n = _tilesX * _tilesY;
        _tileStart = new int[n]; _tileCount = new int[n];
        _tileStartBefore = new int[n]; _tileCountBefore = new int[n];
        _tileCached = new bool[n];
        _tileSteady = new byte[n];
        _tileState = new byte[n];
    }

    private void ForgetUiCache()
    {
        if (!_uiCacheMade) return;
        _uiCacheMade = false;
        R.UnloadRenderTexture(_uiTarget);
        R.UnloadTexture(_uiCache);
        _uiWidth = _uiHeight = 0;
    }

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
}
