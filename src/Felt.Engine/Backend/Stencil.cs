namespace Felt.Engine;

/// <summary>How a draw's stencil value is compared: (reference &amp; read mask) against (buffer &amp; read mask).</summary>
public enum StencilCompare : byte
{
    Always,
    Never,
    Less,
    LessEqual,
    Equal,
    NotEqual,
    GreaterEqual,
    Greater,
}

/// <summary>What a draw does to the stencil where it passes the test (only the write-mask bits change).</summary>
public enum StencilOperation : byte
{
    Keep,
    Zero,
    Replace,
    IncrementSaturate,
    DecrementSaturate,
    Invert,
    IncrementWrap,
    DecrementWrap,
}

[Flags]
public enum ColorWriteMask : byte
{
    None = 0,
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = 15,
}

/// <summary>
/// The whole stencil state of a draw. Where the state writes the stencil, renderers drop fully
/// transparent pixels, so a mask has the shape of its graphic's visible pixels.
/// </summary>
public readonly record struct StencilState(StencilCompare Compare, StencilOperation Operation, byte Reference, byte ReadMask, byte WriteMask, ColorWriteMask ColorWrite)
{
    public static readonly StencilState Off = new(StencilCompare.Always, StencilOperation.Keep, 0, 0xFF, 0, ColorWriteMask.All);

    /// <summary>Neither tests nor changes the stencil (colour writes may still be limited).</summary>
    public bool IsOff => Compare == StencilCompare.Always && !Writes;

    /// <summary>A draw that changes the stencil: masks must keep their place in the draw order.</summary>
    public bool Writes => Operation != StencilOperation.Keep && WriteMask != 0;
}
