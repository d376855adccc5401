using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace RoomRuler.Platform;

/// <summary>
/// Asks the processor to bring an object into the cache ahead of its use. Past some thousands of widgets the
/// components and nodes a frame walks no longer fit in the caches, and a walk that reads each only when it gets
/// there waits on memory for every one; asking a few places ahead lets those waits overlap.
/// </summary>
static class Prefetch
{
    /// <summary>The first two cache lines of the object, where its fields start; nothing where the processor has no such hint.</summary>
    public static unsafe void Object(object? o)
    {
        if (!Sse.IsSupported || o == null) return;
        // the reference is the object's address; a hint on a stale address does no harm
        var at = *(byte**)Unsafe.AsPointer(ref o);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
    }
}
