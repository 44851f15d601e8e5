using Raylib_cs;

namespace Felt.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded when first drawn, re-uploaded when the texture's version
/// moves, released when the texture is destroyed or collected. Rows go up top row first, so GL's
/// v = 0 is the image's top; the renderer flips the engine's v, whose 0 is the bottom. Smoothly
/// filtered pictures go up with their mip chain, made on the CPU (<see cref="Texture.MipChain"/>): the
/// driver is never asked to make one.
/// </summary>
internal sealed unsafe class GpuTextures(Gl gl)
{
    private sealed class GpuTexture(uint id, int width, int height, int version)
    {
        public uint Id = id;
        public int Width = width;
        public int Height = height;
        public int Version = version;
        public TextureWrap Wrap = (TextureWrap)255;
        public TextureFilter Filter = (TextureFilter)255;
        public bool Mipmapped;
    }

    private readonly struct Entry(Texture owner, GpuTexture gpu)
    {
        public readonly WeakReference<Texture> Owner = new(owner);
        public readonly GpuTexture Gpu = gpu;
    }

    private readonly List<Entry> _live = new(64);

    public int Count => _live.Count;

    /// <summary>GL id of the texture's current pixels, uploading them first when needed.</summary>
    public uint Resolve(Texture texture)
    {
        if (texture.BackendHandle is not GpuTexture gpu)
        {
            gpu = new GpuTexture(0, texture.Width, texture.Height, texture.Version);
            Upload(texture, gpu);
            texture.BackendHandle = gpu;
            _live.Add(new Entry(texture, gpu));
        }
        else if (gpu.Version != texture.Version)
        {
            Refresh(texture, gpu);
        }
        if (gpu.Wrap != texture.WrapMode || gpu.Filter != texture.FilterMode) ApplySampling(texture, gpu);
        return gpu.Id;
    }

    /// <summary>Releases the GPU copies of destroyed or collected textures.</summary>
    public void ReleaseDead()
    {
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var e = _live[i];
            if (e.Owner.TryGetTarget(out var t) && !t.IsDestroyed) continue;
            Rlgl.UnloadTexture(e.Gpu.Id);
            if (t is not null) t.BackendHandle = null; // "is": a destroyed texture compares equal to null
            _live[i] = _live[^1];
            _live.RemoveAt(_live.Count - 1);
        }
    }

    public void ReleaseAll()
    {
        foreach (var e in _live)
        {
            Rlgl.UnloadTexture(e.Gpu.Id);
            if (e.Owner.TryGetTarget(out var t)) t.BackendHandle = null;
        }
        _live.Clear();
    }

    private void Refresh(Texture texture, GpuTexture gpu)
    {
        // Vertices already batched with the old pixels must be drawn with them.
        Rlgl.DrawRenderBatchActive();
        if (gpu.Width == texture.Width && gpu.Height == texture.Height)
        {
            // The same levels, written over in place.
            var chain = gpu.Mipmapped ? texture.MipChain : texture.Pixels;
            var levels = gpu.Mipmapped ? texture.MipLevelCount : 1;
            int w = texture.Width, h = texture.Height, at = 0;
            gl.BindTexture(Gl.Texture2D, gpu.Id);
            fixed (Color32* p = chain)
            {
                for (var level = 0; level < levels; level++)
                {
                    gl.TexSubImage2D(Gl.Texture2D, level, w, h, p + at);
                    at += w * h;
                    w = Math.Max(1, w / 2);
                    h = Math.Max(1, h / 2);
                }
            }
            gl.BindTexture(Gl.Texture2D, 0);
        }
        else
        {
            Rlgl.UnloadTexture(gpu.Id);
            Upload(texture, gpu);
        }
        gpu.Version = texture.Version;
    }

    private static void ApplySampling(Texture texture, GpuTexture gpu)
    {
        // Drawn batches keep the sampling they were made with.
        Rlgl.DrawRenderBatchActive();
        var point = texture.FilterMode == TextureFilter.Point;
        var filter = point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        // A picture first drawn point-filtered went up without its smaller levels.
        if (!point && !gpu.Mipmapped)
        {
            Rlgl.UnloadTexture(gpu.Id);
            Upload(texture, gpu);
        }
        var wrap = texture.WrapMode switch
        {
            TextureWrap.Repeat => Rlgl.TEXTURE_WRAP_REPEAT,
            TextureWrap.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_CLAMP,
        };
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MIN_FILTER, point ? filter : Rlgl.TEXTURE_FILTER_MIP_LINEAR);
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        gpu.Wrap = texture.WrapMode;
        gpu.Filter = texture.FilterMode;
    }

    /// <summary>
    /// A new GL texture of the current pixels, with every mip level when smoothly filtered: drawn smaller
    /// than they are, such pictures sample their mipmaps and stay sharp instead of shimmering; point-filtered
    /// ones keep their pixels.
    /// </summary>
    private static void Upload(Texture texture, GpuTexture gpu)
    {
        var mipmapped = texture.FilterMode != TextureFilter.Point;
        uint id;
        fixed (Color32* p = mipmapped ? texture.MipChain : texture.Pixels)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, mipmapped ? texture.MipLevelCount : 1);
        if (id == 0) throw new InvalidOperationException("texture upload failed (" + texture.Width + "x" + texture.Height + ")");
        gpu.Id = id;
        gpu.Width = texture.Width;
        gpu.Height = texture.Height;
        gpu.Mipmapped = mipmapped;
        gpu.Wrap = (TextureWrap)255;
        gpu.Filter = (TextureFilter)255;
    }
}
