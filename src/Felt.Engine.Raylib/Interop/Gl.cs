/*
 * Calls OpenGL functions through native pointers that are looked up by name at run time. Load
 * picks the library and lookup for the operating system and hands the constructor a resolver; the
 * constructor passes each name through Require, so a missing function throws at load and not in
 * the middle of a frame. After that the instance methods are thin calls that change or read the
 * state of the context current on the calling thread, which must therefore be current both for
 * Load and for later calls. Compare and Operation only translate engine enums to GL values and
 * need no instance.
 */
using System.Runtime.InteropServices;

namespace Felt.Engine.Raylib;

/// <summary>
/// The few OpenGL entry points the binding does not expose (stencil state, framebuffer blit),
/// resolved from the system GL library once a context exists.
/// </summary>
internal sealed unsafe class Gl
{
    public const uint StencilTest = 0x0B90;
    public const uint ScissorTest = 0x0C11;
    public const uint Never = 0x0200;
    public const uint Less = 0x0201;
    public const uint Equal = 0x0202;
    public const uint LessEqual = 0x0203;
    public const uint Greater = 0x0204;
    public const uint NotEqual = 0x0205;
    public const uint GreaterEqual = 0x0206;
    public const uint Always = 0x0207;
    public const uint Zero = 0;
    public const uint Keep = 0x1E00;
    public const uint Replace = 0x1E01;
    /// <summary>
    /// Stops at the largest stored value, whereas IncrementWrap goes on to zero: with 8 stencil
    /// bits, 255 stays 255 here and becomes 0 there.
    /// </summary>
    public const uint Increment = 0x1E02;
    public const uint Decrement = 0x1E03;
    public const uint Invert = 0x150A;
    public const uint IncrementWrap = 0x8507;
    public const uint DecrementWrap = 0x8508;
    /// <summary>
    /// The three buffer bits can be joined with | for one Clear call: stencil and colour together
    /// are 0x4400.
    /// </summary>
    public const uint StencilBufferBit = 0x0400;
    public const uint DepthBufferBit = 0x0100;
    public const uint ColorBufferBit = 0x4000;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Nearest = 0x2600;
    /// <summary>
    /// Names the stencil buffer of the default framebuffer in an attachment query; framebuffer
    /// objects use a different attachment name.
    /// </summary>
    public const uint Stencil = 0x1802;
    public const uint FramebufferAttachmentStencilSize = 0x8217;
    public const uint Texture2D = 0x0DE1;
    /// <summary>
    /// With UnsignedByte this makes four bytes a pixel, so TexSubImage2D reads width * height * 4
    /// bytes from its pointer: 8192 for a 64 by 32 level.
    /// </summary>
    public const uint Rgba = 0x1908;
    public const uint UnsignedByte = 0x1401;

    /// <summary>
    /// Each pointer type must match the C signature of its GL function exactly. The casts in the
    /// constructor are unchecked, so a wrong parameter list compiles and then passes garbage to the
    /// driver.
    /// </summary>
    private readonly delegate* unmanaged<uint, void> _enable;
    private readonly delegate* unmanaged<uint, void> _disable;
    private readonly delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    private readonly delegate* unmanaged<uint, uint, uint, void> _stencilOp;
    private readonly delegate* unmanaged<uint, void> _stencilMask;
    private readonly delegate* unmanaged<int, void> _clearStencil;
    private readonly delegate* unmanaged<uint, void> _clear;
    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private readonly delegate* unmanaged<uint, uint, uint, int*, void> _getFramebufferAttachmentParameteriv;
    private readonly delegate* unmanaged<uint, uint, void> _bindTexture;
    private readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage2D;

    private Gl(Func<string, IntPtr> resolve)
    {
        _enable = (delegate* unmanaged<uint, void>)Require(resolve, "glEnable");
        _disable = (delegate* unmanaged<uint, void>)Require(resolve, "glDisable");
        _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Require(resolve, "glStencilFunc");
        _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Require(resolve, "glStencilOp");
        _stencilMask = (delegate* unmanaged<uint, void>)Require(resolve, "glStencilMask");
        _clearStencil = (delegate* unmanaged<int, void>)Require(resolve, "glClearStencil");
        _clear = (delegate* unmanaged<uint, void>)Require(resolve, "glClear");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Require(resolve, "glBindFramebuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Require(resolve, "glBlitFramebuffer");
        _getFramebufferAttachmentParameteriv = (delegate* unmanaged<uint, uint, uint, int*, void>)Require(resolve, "glGetFramebufferAttachmentParameteriv");
        _bindTexture = (delegate* unmanaged<uint, uint, void>)Require(resolve, "glBindTexture");
        _texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Require(resolve, "glTexSubImage2D");
    }

    public void Enable(uint cap) => _enable(cap);
    public void Disable(uint cap) => _disable(cap);
    /// <summary>
    /// GL puts the reference on the left and masks both sides: Less passes where (reference &amp;
    /// mask) &lt; (stored &amp; mask), so reference 1 passes over a stored 2 but not over a stored
    /// 1.
    /// </summary>
    public void StencilFunc(uint func, int reference, uint mask) => _stencilFunc(func, reference, mask);
    public void StencilOp(uint fail, uint depthFail, uint pass) => _stencilOp(fail, depthFail, pass);
    /// <summary>
    /// The write mask limits Clear as well as drawing: while it is 0, clearing the stencil buffer
    /// changes nothing.
    /// </summary>
    public void StencilMask(uint mask) => _stencilMask(mask);
    /// <summary>
    /// Only sets the value; the buffer is filled by a later Clear that includes StencilBufferBit.
    /// </summary>
    public void ClearStencil(int value) => _clearStencil(value);
    public void Clear(uint mask) => _clear(mask);
    public void BindFramebuffer(uint target, uint framebuffer) => _bindFramebuffer(target, framebuffer);
    public void BindTexture(uint target, uint texture) => _bindTexture(target, texture);

    /// <summary>Writes a whole mip level of the bound texture with RGBA bytes.</summary>
    public void TexSubImage2D(uint target, int level, int width, int height, void* rgba) =>
        _texSubImage2D(target, level, 0, 0, width, height, Rgba, UnsignedByte, rgba);

    /// <summary>
    /// Copies colour only, from the framebuffer bound to ReadFramebuffer to the one bound to
    /// DrawFramebuffer, so both must be bound first. Source and destination rectangles are equal,
    /// so nothing is scaled.
    /// </summary>
    public void BlitFramebuffer(int width, int height) =>
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);

    /// <summary>The GL compare function of a stencil test.</summary>
    public static uint Compare(StencilCompare c) => c switch
    {
        StencilCompare.Never => Never,
        StencilCompare.Less => Less,
        StencilCompare.LessEqual => LessEqual,
        StencilCompare.Equal => Equal,
        StencilCompare.NotEqual => NotEqual,
        StencilCompare.GreaterEqual => GreaterEqual,
        StencilCompare.Greater => Greater,
        _ => Always,
    };

    /// <summary>The GL stencil operation.</summary>
    public static uint Operation(StencilOperation o) => o switch
    {
        StencilOperation.Zero => Zero,
        StencilOperation.Replace => Replace,
        StencilOperation.IncrementSaturate => Increment,
        StencilOperation.DecrementSaturate => Decrement,
        StencilOperation.Invert => Invert,
        StencilOperation.IncrementWrap => IncrementWrap,
        StencilOperation.DecrementWrap => DecrementWrap,
        _ => Keep,
    };

    /// <summary>Stencil bits of the window's framebuffer (0: masks cannot clip).</summary>
    public int WindowStencilBits()
    {
        // Starts at 0 because GL leaves the output untouched when the query fails, which then
        // reads as no stencil.
        var bits = 0;
        // Framebuffer 0 is the window's own. It stays bound for drawing afterwards, so a caller
        // that was drawing elsewhere must bind its target again.
        _bindFramebuffer(DrawFramebuffer, 0);
        _getFramebufferAttachmentParameteriv(DrawFramebuffer, Stencil, FramebufferAttachmentStencilSize, &bits);
        return bits;
    }

    /// <summary>Resolves the entry points for the context current on this thread.</summary>
    public static Gl Load()
    {
        if (OperatingSystem.IsWindows())
        {
            // This library exports just the old core functions, such as glEnable; later ones, such
            // as glBlitFramebuffer, come from wglGetProcAddress, which in turn does not serve the
            // old ones. Hence the export is tried first and the lookup second.
            var lib = NativeLibrary.Load("opengl32.dll");
            var wgl = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(lib, "wglGetProcAddress");
            return new Gl(name => NativeLibrary.TryGetExport(lib, name, out var p) ? p : ByName(wgl, name));
        }
        if (OperatingSystem.IsMacOS())
        {
            var lib = NativeLibrary.Load("/System/Library/Frameworks/OpenGL.framework/OpenGL");
            // The framework exports its functions directly, so there is no second lookup; a zero
            // here becomes Require's exception.
            return new Gl(name => NativeLibrary.TryGetExport(lib, name, out var p) ? p : IntPtr.Zero);
        }
        // Reached on any system that is neither Windows nor macOS. The library handle is not
        // freed, since the resolved pointers lead into loaded code.
        var glx = LoadFirst("libGL.so.1", "libGLX.so.0", "libGL.so");
        var getProc = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(glx, "glXGetProcAddressARB");
        return new Gl(name => ByName(getProc, name));
    }

    private static IntPtr ByName(delegate* unmanaged<byte*, IntPtr> getProc, string name)
    {
        // GetBytes adds no terminator, and the C lookup reads up to a zero byte, so one is
        // appended: "glClear" is sent as 8 bytes. The array is pinned just for the call.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return getProc(p);
    }

    private static IntPtr LoadFirst(params string[] names)
    {
        foreach (var n in names)
        {
            // TryLoad reports failure by returning false, so the next name gets its turn; the
            // order of the names is the order of preference.
            if (NativeLibrary.TryLoad(n, out var h)) return h;
        }
        throw new DllNotFoundException("no OpenGL library found (tried " + string.Join(", ", names) + ")");
    }

    private static IntPtr Require(Func<string, IntPtr> resolve, string name)
    {
        // Turns a zero pointer into an exception that names the function; calling through zero
        // would crash the process.
        var p = resolve(name);
        return p != IntPtr.Zero ? p : throw new EntryPointNotFoundException("OpenGL function " + name + " is not available");
    }
}
