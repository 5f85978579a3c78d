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
    /// <summary>Live objects of each kind.</summary>
    public readonly record struct Counts(int Buffers, int VertexArrays, int Textures)
    {
        public override string ToString() => Buffers + " buffers, " + VertexArrays + " vertex arrays, " + Textures + " textures";
    }

    private static bool _looked;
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
    /// The objects alive now among the names 1..<paramref name="upToName"/>. OpenGL hands out small names and
    /// gives freed ones out again, so a bound well above the number of objects a run makes sees every one.
    /// </summary>
    public static Counts Take(uint upToName = 16384)
    {
        if (!Available) throw new InvalidOperationException("no OpenGL context to count objects in (open the window first)");
        int buffers = 0, arrays = 0, textures = 0;
        for (uint name = 1; name <= upToName; name++)
        {
            if (_isBuffer(name) != 0) buffers++;
            if (_isVertexArray(name) != 0) arrays++;
            if (_isTexture(name) != 0) textures++;
        }
        return new Counts(buffers, arrays, textures);
    }

    /// <summary>
    /// raylib's OpenGL loader keeps each entry point it resolved for the context in an exported variable
    /// (glad_glIsBuffer, ...); the census reads those, so it calls the very functions raylib draws with.
    /// </summary>
    private static void Load()
    {
        if (_looked && _isBuffer != null) return;
        _looked = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return;
        _isBuffer = (delegate* unmanaged<uint, byte>)EntryPoint(raylib, "glad_glIsBuffer");
        _isVertexArray = (delegate* unmanaged<uint, byte>)EntryPoint(raylib, "glad_glIsVertexArray");
        _isTexture = (delegate* unmanaged<uint, byte>)EntryPoint(raylib, "glad_glIsTexture");
    }

    private static IntPtr EntryPoint(IntPtr library, string variable) =>
        NativeLibrary.TryGetExport(library, variable, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;
}
