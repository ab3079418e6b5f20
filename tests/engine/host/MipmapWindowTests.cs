/*
 * Loads one noise picture twice, with smaller levels made by the GPU and by the CPU, and compares
 * them level by level. DrawnAt draws a texture shrunk to the size of a level and reads the pixels
 * back, so the levels are judged by what reaches the screen.
 */
using Coil.Engine;
using Xunit;
using R = Raylib_cs.Raylib;
using RC = Raylib_cs;

namespace Coil.Tests.Engine.Host;

/// <summary>The smaller copies of a picture made on the CPU draw as the ones the GPU makes itself.</summary>
[Collection("Window")]
public class MipmapWindowTests
{
    [WindowTheory]
    [InlineData(64, 64)]
    [InlineData(96, 48)] // odd sides further down: 3 to 1
    [InlineData(100, 60)]
    [InlineData(310, 115)] // odd from the first level on
    [InlineData(24, 24)]
    public void CpuMadeLevels_DrawAsTheGpuMadeOnes(int width, int height)
    {
        // The fixed seed gives the same noise on every run, and noise leaves few equal neighbours
        // that could hide a wrong average.
        var rng = new Random(7);
        var picture = new Texture("noise", width, height);
        for (int i = 0; i < picture.Pixels.Length; i++) picture.Pixels[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));

        using var rig = new TestRig(gameFlags: false);
        using var host = new WindowHost(rig.Rt, new WindowOptions { Audio = false, VSync = false, Width = 320, Height = 200 });
        // Textures can be loaded only with an open window, which supplies the graphics context.
        host.Open();
        var gpuMade = RaylibRenderer.LoadTexture(picture, mips: true, gpuMadeLevels: true);
        var cpuMade = RaylibRenderer.LoadTexture(picture, mips: true);
        try
        {
            // The loop below runs to the CPU count, so a missing level must fail here.
            Assert.Equal(gpuMade.Mipmaps, cpuMade.Mipmaps);
            // drawn at a level's own size, each pixel shows one pixel of that level
            for (int level = 1, w = width / 2, h = height / 2; level < cpuMade.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                Assert.True(DrawnAt(gpuMade, w, h).SequenceEqual(DrawnAt(cpuMade, w, h)), $"level {level} ({w}x{h}) differs");
        }
        finally
        {
            // Runs before the host is disposed, while the graphics context still exists.
            R.UnloadTexture(gpuMade);
            R.UnloadTexture(cpuMade);
        }
    }

    /// <summary>
    /// Render targets are stored upside down; both textures go through here, so that cancels out.
    /// </summary>
    private static RC.Color[] DrawnAt(RC.Texture2D tex, int w, int h)
    {
        var target = R.LoadRenderTexture(w, h);
        try
        {
            R.BeginTextureMode(target);
            R.ClearBackground(RC.Color.Black);
            R.DrawTexturePro(tex, new RC.Rectangle(0, 0, tex.Width, tex.Height), new RC.Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, RC.Color.White);
            R.EndTextureMode();
            var img = R.LoadImageFromTexture(target.Texture);
            try
            {
                var result = new RC.Color[w * h];
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++) result[y * w + x] = R.GetImageColor(img, x, y);
                return result;
            }
            finally { R.UnloadImage(img); }
        }
        finally { R.UnloadRenderTexture(target); }
    }
}
