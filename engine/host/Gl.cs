using System.Runtime.InteropServices;

namespace Coil.Engine;

/// <summary>The one OpenGL call raylib does not offer: clearing the depth buffer alone.</summary>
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
}
