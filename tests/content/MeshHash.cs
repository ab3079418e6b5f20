/*
 * Folds the exact bits of a mesh, or the pixels of a texture, into one 64-bit number, so that
 * tests can compare generated content by a single value. Each 32-bit word is xored in and then
 * multiplied, so order counts as well as content.
 */
using Coil.Engine;

namespace Coil.Tests.Content;

internal static class MeshHash
{
    /// <summary>A hash of a mesh's positions, texture coordinates and triangles.</summary>
    public static ulong Of(Mesh m, ulong h = 1469598103934665603UL)
    {
        unchecked
        {
            // An earlier result passed as h chains several meshes into one hash.
            void Mix(int v) { h ^= (uint)v; h *= 1099511628211UL; }
            foreach (var p in m.Positions) { Mix(BitConverter.SingleToInt32Bits(p.X)); Mix(BitConverter.SingleToInt32Bits(p.Y)); Mix(BitConverter.SingleToInt32Bits(p.Z)); }
            foreach (var u in m.Uvs) { Mix(BitConverter.SingleToInt32Bits(u.X)); Mix(BitConverter.SingleToInt32Bits(u.Y)); }
            foreach (var i in m.Indices) Mix(i);
            return h;
        }
    }

    public static ulong Of(Texture t)
    {
        unchecked
        {
            ulong h = 1469598103934665603UL;
            foreach (var c in t.Pixels) { h ^= (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24); h *= 1099511628211UL; }
            return h;
        }
    }
}
