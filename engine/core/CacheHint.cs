using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Coil.Engine;

/// <summary>
/// Asks the processor to bring an object's memory into the caches ahead of its use. A walk over a
/// crowd (behaviours, transforms, colliders) mostly waits for the first touch of each item, and each
/// item is often found through the one before; asked for a few items ahead, the lines arrive while
/// the work on the items before goes on. Only a hint: it changes nothing but timing, and it never
/// faults, so an address gone stale by a move of the collector costs nothing.
/// </summary>
public static class CacheHint
{
    /// <summary>True where the hint is issued (x86); elsewhere <see cref="Fetch"/> does nothing.</summary>
    public static bool Works => Sse.IsSupported;

    /// <summary>The first <paramref name="lines"/> cache lines (64 bytes each) of the object, from its type word on.</summary>
    public static unsafe void Fetch(object o, int lines)
    {
        if (!Sse.IsSupported) return;
        byte* at = (byte*)*(void**)Unsafe.AsPointer(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(at + 64 * i);
    }

    /// <summary>The first <paramref name="lines"/> cache lines from a place inside an object, an array or unmanaged memory (a field, an element, a body's data), for what has no object reference of its own.</summary>
    public static unsafe void FetchAt<T>(ref T at, int lines = 1)
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref at);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + 64 * i);
    }
}
