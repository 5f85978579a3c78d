using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantor.Engine.Desktop.Rendering;

/// <summary>
/// Counts the buffer, vertex-array and texture objects alive in the window's OpenGL context by asking OpenGL
/// itself (glIsBuffer, glIsVertexArray, glIsTexture over the object names from 1 up to a bound), through the entry
/// points raylib loaded for the context. What it counts is what the driver holds, whoever created it, so a leak
/// that the renderer's own bookkeeping would miss shows too. Call it on the thread that owns the context, between
/// frames; it is for tests and diagnostics (a census of a few thousand names takes a few milliseconds).
/// </summary>
public static unsafe class GlObjectCensus
{
    /// <summary>Live objects of each kind, and the highest name any of them has (to check the bound of a census).</summary>
    public readonly record struct Counts(int Buffers, int VertexArrays, int Textures, uint HighestName)
    {
        public override string ToString() => Buffers + " buffers, " + VertexArrays + " vertex arrays, " + Textures + " textures";
    }

    /// <summary>The names a census looks at unless told otherwise.</summary>
    public const uint DefaultBound = 16384;

    // Where raylib keeps each entry point (found once); the entry points themselves are read at each use, as they
    // belong to the context raylib loaded them for.
    private static bool _looked;
    private static IntPtr _isBufferSlot, _isVertexArraySlot, _isTextureSlot;
    private static delegate* unmanaged<uint, byte> _isBuffer;
    private static delegate* unmanaged<uint, byte> _isVertexArray;
    private static delegate* unmanaged<uint, byte> _isTexture;

    /// <summary>Whether the census can ask OpenGL (a window is open and raylib exposes its loaded entry points).</summary>
    public static bool Available
    {
        get
        {
            Load();
            return _isBuffer != null && _isVertexArray != null && _isTexture != null && Raylib.IsWindowReady();
        }
    }

    /// <summary>
    /// The objects alive now among the names 1..<paramref name="upToName"/>. OpenGL hands out names counting up
    /// from 1, so a census whose <see cref="Counts.HighestName"/> stays well below its bound has seen every object.
    /// </summary>
    public static Counts Take(uint upToName = DefaultBound)
    {
        if (!Available) throw new InvalidOperationException("no OpenGL context to count objects in (open the window first)");
        int buffers = 0, arrays = 0, textures = 0;
        uint highest = 0;
        for (uint name = 1; name <= upToName; name++)
        {
            var live = false;
            if (_isBuffer(name) != 0) { buffers++; live = true; }
            if (_isVertexArray(name) != 0) { arrays++; live = true; }
            if (_isTexture(name) != 0) { textures++; live = true; }
            if (live) highest = name;
        }
        return new Counts(buffers, arrays, textures, highest);
    }

    /// <summary>
    /// raylib's OpenGL loader keeps each entry point it resolved for the context in an exported variable
    /// (glad_glIsBuffer, ...); the census reads those, so it calls the very functions raylib draws with.
    /// </summary>
    private static void Load()
    {
        if (!_looked)
        {
            _looked = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib))
            {
                NativeLibrary.TryGetExport(raylib, "glad_glIsBuffer", out _isBufferSlot);
                NativeLibrary.TryGetExport(raylib, "glad_glIsVertexArray", out _isVertexArraySlot);
                NativeLibrary.TryGetExport(raylib, "glad_glIsTexture", out _isTextureSlot);
            }
        }
        _isBuffer = (delegate* unmanaged<uint, byte>)Read(_isBufferSlot);
        _isVertexArray = (delegate* unmanaged<uint, byte>)Read(_isVertexArraySlot);
        _isTexture = (delegate* unmanaged<uint, byte>)Read(_isTextureSlot);
    }

    private static IntPtr Read(IntPtr slot) => slot == IntPtr.Zero ? IntPtr.Zero : *(IntPtr*)slot;
}
