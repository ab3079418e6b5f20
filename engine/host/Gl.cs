using System.Runtime.InteropServices;

namespace Coil.Engine;

/// <summary>The OpenGL calls raylib does not offer: clearing the depth buffer alone, and copying pixels of the frame buffer into a texture.</summary>
internal static class Gl
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool _unavailable;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>Clear the depth buffer (within the scissor box); false when libGL cannot be reached (then clear both).</summary>
    public static bool ClearDepth()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            GlClear(DepthBufferBit);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    private const uint Texture2D = 0x0DE1;
    private static bool _noCopies;

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(uint target, uint texture);

    [DllImport("libGL.so.1", EntryPoint = "glCopyTexSubImage2D")]
    private static extern void GlCopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    /// <summary>True when pixels can be copied from the bound frame buffer into a texture.</summary>
    public static bool CanCopyTextures => !_noCopies && OperatingSystem.IsLinux();

    /// <summary>Copy a rectangle of the bound frame buffer into the same place of a texture.</summary>
    public static void CopyIntoTexture(uint texture, int x, int y, int width, int height)
    {
        try
        {
            GlBindTexture(Texture2D, texture);
            GlCopyTexSubImage2D(Texture2D, 0, x, y, x, y, width, height);
            GlBindTexture(Texture2D, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noCopies = true;
        }
    }
}
