/*
 * Bundle entries become engine objects in two steps, and this code holds both. Prepare decodes an
 * entry's record and does the heavy work for textures, audio and font bytes; it touches no engine
 * object, so workers can run it. The PreparedEntry it returns goes to Finish, which builds the
 * asset from the decoded part and the record's remaining fields and resolves references through
 * the IAssetResolver. When that resolver is a Bundle, a reference can load another entry, and so
 * re-enter Finish before the first call returns. Bad data is reported by throwing
 * DataFormatException with the asset's name, which Bundle turns into a logged failure.
 */
using System.Numerics;

namespace Felt.Engine;

/// <summary>An entry read and decoded as far as can be done off the main thread.</summary>
internal sealed class PreparedEntry(DataValue data, object? decoded)
{
    /// <summary>
    /// The whole record is kept beside the decoded part, because Finish still reads settings such
    /// as wrap or pivot from it and ReadAheadPlan.Read walks it for references to further entries.
    /// </summary>
    public readonly DataValue Data = data;
    /// <summary>Pixels, samples or a parsed font: the heavy part, made on a worker.</summary>
    public readonly object? Decoded = decoded;
}

/// <summary>A picture of a known size whose pixels a worker is decoding.</summary>
internal sealed record PendingImage(int Width, int Height, Task<(Color32[]? Pixels, string Error)> Pixels);

/// <summary>
/// Turns bundle entries into assets in two steps: <see cref="Prepare"/> (bytes to decoded data,
/// any thread) and <see cref="Finish"/> (engine objects, main thread, references resolved).
/// </summary>
internal static class AssetDecoding
{
    /// <summary>The engine type an entry kind loads as (data entries: the base; the record names the real type).</summary>
    public static Type? TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Font => typeof(Font),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Data => typeof(DataAsset),
        AssetKind.Template => typeof(Template),
        AssetKind.Material => typeof(Material),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.AnimatorController => typeof(AnimatorController),
        AssetKind.Manifest => typeof(BundleManifest),
        _ => null,
    };

    /// <summary>
    /// Tells from the table of contents alone whether an entry may satisfy a request, so nothing is
    /// read for entries that can't. A Sprite entry matches a request for Sprite or one of its base
    /// types, but not for Texture. A scene has no type in TypeOf and so matches nothing. For data
    /// entries true means "perhaps": Bundle tests the finished object against the wanted type
    /// again.
    /// </summary>
    public static bool Matches(AssetKind kind, Type wanted)
    {
        var t = TypeOf(kind);
        if (t is null) return false;
        // A data entry may hold any data-asset type; the record decides, checked after reading.
        return wanted.IsAssignableFrom(t) || (kind == AssetKind.Data && typeof(DataAsset).IsAssignableFrom(wanted));
    }

    /// <summary>
    /// Reads an entry. With <paramref name="imagesInBackground"/> (a load on the main thread) a picture's header is
    /// checked here and its pixels are decoded on a worker while the frame goes on; they are waited for when the
    /// texture is first drawn or read.
    /// </summary>
    public static PreparedEntry Prepare(AssetKind kind, string name, byte[] raw, bool imagesInBackground = false)
    {
        // Scenes have no engine type yet are let through: their record is decoded here like the
        // others, with no heavy part, while Finish refuses them.
        if (TypeOf(kind) is null && kind != AssetKind.Scene) throw new DataFormatException("asset '" + name + "' has an unknown type " + (int)kind);
        var data = DataCodec.Decode(raw);
        object? decoded = null;
        switch (kind)
        {
            case AssetKind.Texture:
                // A texture record holds either an encoded picture under "image" or raw pixels
                // under "rgba" with their width and height; "image" wins if both are there.
                if (data["image"] is { Kind: DataKind.Bytes } image)
                {
                    // The size is read before the pixels in both modes. PendingImage needs it at
                    // once, and a bad header still fails the load here rather than at the first
                    // draw.
                    if (!ImageCodec.TryReadSize(image.Bytes.Span, out var width, out var height, out var error))
                        throw new DataFormatException("texture '" + name + "': " + error);
                    // In the background case a damaged body no longer fails the load: Texture logs
                    // it at the first use of the pixels and stays transparent. Without the flag,
                    // as when a worker calls this, the decoding is done in place, mipmaps
                    // included, and the same damage throws.
                    if (imagesInBackground) decoded = new PendingImage(width, height, ImageCodec.DecodeInBackground(image.Bytes, width, height));
                    else if (ImageCodec.TryDecodePixels(image.Bytes.ToArray(), out var img, out error, withMipmaps: true)) decoded = img;
                    else throw new DataFormatException("texture '" + name + "': " + error);
                }
                else
                {
                    var w = (int)data.GetInt("width");
                    var h = (int)data.GetInt("height");
                    var rgba = data["rgba"];
                    // The sides are tested before the product is formed, and the byte count must
                    // match exactly: a 2x3 picture needs 24 bytes, neither more nor fewer.
                    if (w <= 0 || h <= 0 || w > ImageCodec.MaxSide || h > ImageCodec.MaxSide || rgba is not { Kind: DataKind.Bytes } || rgba.Bytes.Length != w * h * 4)
                        throw new DataFormatException("texture '" + name + "' has no valid pixels");
                    // Room for the whole mip chain, not just the picture: 4x2 takes 8 + 2 + 1 = 11
                    // pixels. Texture recognises a ready chain by this exact length and then
                    // doesn't build it again.
                    var pixels = new Color32[Mipmaps.ChainLength(w, h)];
                    // The bytes are laid straight over the Color32 memory with no conversion, so
                    // the record's channel order has to be the struct's field order. Level 0 must
                    // be filled before Build, which derives the smaller levels from it.
                    rgba.Bytes.Span.CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan(0, w * h)));
                    Mipmaps.Build(pixels, w, h);
                    decoded = new DecodedImage(w, h, pixels);
                }
                break;
            case AssetKind.AudioClip:
                if (data["data"] is not { Kind: DataKind.Bytes } sound) throw new DataFormatException("audio clip '" + name + "' has no data");
                // The codec's own exception is rethrown as DataFormatException so that the message
                // names the clip.
                try { decoded = AudioCodec.Decode(sound.Bytes.Span, name, AudioClip.StreamAboveSeconds); }
                catch (AudioFormatException e) { throw new DataFormatException("audio clip '" + name + "': " + e.Message); }
                break;
            case AssetKind.Font:
                if (data["ttf"] is not { Kind: DataKind.Bytes } ttf) throw new DataFormatException("font '" + name + "' has no data");
                // Just a copy of the bytes; the font is parsed from them in Finish.
                decoded = ttf.Bytes.ToArray();
                break;
        }
        return new PreparedEntry(data, decoded);
    }

    /// <summary>Builds the asset; <paramref name="wanted"/> picks the data-asset type when the record's own is unknown here.</summary>
    public static EngineObject Finish(AssetKind kind, string name, PreparedEntry p, IAssetResolver assets, Type wanted)
    {
        var d = p.Data;
        // Names the asset in error messages, for example "sprite 'ui/ok'", and carries the
        // resolver to the value conversions.
        var ctx = new MapContext(kind.ToString().ToLowerInvariant() + " '" + name + "'", assets);
        EngineObject asset;
        switch (kind)
        {
            case AssetKind.Texture:
            {
                // A pending picture becomes a texture without waiting for its worker. Its size is
                // already known, so sprites can be checked against it while the pixels are still
                // being decoded.
                var t = p.Decoded is PendingImage pending ? new Texture(pending.Width, pending.Height, pending.Pixels) : new Texture((DecodedImage)p.Decoded!);
                // A record without "wrap" or "filter" leaves the texture's defaults, Clamp and
                // Bilinear.
                if (d["wrap"] is { } wrap) t.WrapMode = (TextureWrap)DataMapper.Convert(wrap, typeof(TextureWrap), ctx, "wrap")!;
                if (d["filter"] is { } filter) t.FilterMode = (TextureFilter)DataMapper.Convert(filter, typeof(TextureFilter), ctx, "filter")!;
                asset = t;
                break;
            }
            case AssetKind.Sprite:
            {
                var atlas = d.GetString("atlas");
                // The texture is optional here: without a reference the sprite is made unbound,
                // carrying the atlas name and its shape. A reference that is present but can't be
                // resolved fails the sprite instead, when a Bundle resolves it.
                var texture = d["texture"] is { Kind: DataKind.AssetRef } tr ? (Texture)assets.Resolve(tr, typeof(Texture), ctx.Owner) : null;
                var (rect, pivot, ppu, border) = SpriteShape(d, ctx, "");
                asset = texture is null
                    ? Sprite.CreateUnbound(name, atlas, rect, pivot, ppu, border)
                    : Sprite.CreatePacked(name, CheckRect(texture, rect, ctx, ""), atlas, rect, pivot, ppu, border);
                break;
            }
            case AssetKind.SpriteAtlas:
            {
                // Unlike a single sprite, an atlas can't do without its texture, since each rect
                // below is checked against it.
                if (d["texture"] is not { Kind: DataKind.AssetRef } tr) throw ctx.Fail("texture", "is missing");
                var texture = (Texture)assets.Resolve(tr, typeof(Texture), ctx.Owner);
                var atlas = new SpriteAtlas(name, texture);
                // A missing or non-array "sprites" gives an empty atlas, not an error.
                if (d["sprites"] is { Kind: DataKind.Array } list)
                {
                    for (var i = 0; i < list.Items.Count; i++)
                    {
                        var sd = list.Items[i];
                        var (rect, pivot, ppu, border) = SpriteShape(sd, ctx, "sprites[" + i + "]");
                        // One bad rect fails the whole atlas; the index in the path, such as
                        // "sprites[2]", tells which.
                        atlas.Add(Sprite.CreatePacked(sd.GetString("name"), CheckRect(texture, rect, ctx, "sprites[" + i + "]"), name, rect, pivot, ppu, border));
                    }
                }
                asset = atlas;
                break;
            }
            case AssetKind.Font:
                try { asset = Font.FromTrueType(name, (byte[])p.Decoded!); }
                catch (FontFormatException e) { throw new DataFormatException("font '" + name + "': " + e.Message); }
                break;
            case AssetKind.AudioClip:
                asset = new AudioClip(name, (DecodedAudio)p.Decoded!);
                break;
            case AssetKind.Text:
                // A text record without bytes loads as an empty asset.
                asset = new TextAsset(name, d["bytes"] is { Kind: DataKind.Bytes } b ? b.Bytes.ToArray() : []);
                break;
            case AssetKind.Data:
            {
                var typeName = d.GetString("type");
                // The record names the type the caller asks for (by its simple name or its full name): no look-up
                // among the loaded assemblies, whose simple-name search reads every type they hold.
                var asked = wanted != typeof(DataAsset) && typeof(DataAsset).IsAssignableFrom(wanted) && !wanted.IsAbstract &&
                            !wanted.IsGenericTypeDefinition && (wanted.Name == typeName || wanted.FullName == typeName);
                // Reached by name when the caller asked for DataAsset itself, an abstract type or
                // a type of another name. The type found may not fit the request; Bundle checks
                // that after the asset is made.
                var type = asked ? wanted : TypeNames.FindDataAsset(typeName);
                if (type is null) throw ctx.Fail("type", "unknown data type '" + typeName + "'");
                var o = (DataAsset)RecordPlan.New(type);
                // Values sit under "fields", next to "type"; a record without them is populated
                // from an empty map.
                DataMapper.Populate(o, d["fields"] ?? DataValue.NewMap(), ctx, "");
                asset = o;
                break;
            }
            case AssetKind.Template:
                asset = TemplateReader.Read(name, d, assets, manyRoots: false);
                break;
            case AssetKind.Material:
                asset = ReadMaterial(d, ctx);
                break;
            case AssetKind.AnimationClip:
            {
                var clip = new AnimationClip();
                // Here the record itself is the map of fields, with no "fields" level as data
                // assets have.
                DataMapper.Populate(clip, d, ctx, "");
                asset = clip;
                break;
            }
            case AssetKind.AnimatorController:
            {
                var controller = new AnimatorController();
                DataMapper.Populate(controller, d, ctx, "");
                asset = controller;
                break;
            }
            case AssetKind.Manifest:
                asset = BundleManifest.Read(d, ctx);
                break;
            default:
                throw ctx.Fail("", "cannot be loaded as an asset");
        }
        // Resource entries are paths; the asset is named by the last part.
        asset.Name = name[(name.LastIndexOf('/') + 1)..];
        // "ui/icons/ok" is now named "ok". A name without a slash stays whole, as LastIndexOf
        // gives -1 and the slice starts at 0.
        return asset;
    }

    /// <summary>
    /// Shared by single sprites (empty path) and atlas items (path "sprites[i]"). The rect is
    /// required; the border falls back to zero and ppu to 100.
    /// </summary>
    private static (RectF, Vector2, float, Vector4) SpriteShape(DataValue d, MapContext ctx, string path)
    {
        if (d["rect"] is not { } r) throw ctx.Fail(path, "has no rect");
        var rect = (RectF)DataMapper.Convert(r, typeof(RectF), ctx, path + ".rect")!;
        // The default pivot is the rect's centre in the rect's own units, not a fraction: a 32x16
        // rect gives (16, 8).
        var pivot = d["pivot"] is { } pv ? (Vector2)DataMapper.Convert(pv, typeof(Vector2), ctx, path + ".pivot")! : new Vector2(rect.Width / 2, rect.Height / 2);
        var border = d["border"] is { } bv ? (Vector4)DataMapper.Convert(bv, typeof(Vector4), ctx, path + ".border")! : Vector4.Zero;
        var ppu = (float)d.GetDouble("ppu", 100);
        return (rect, pivot, ppu, border);
    }

    /// <summary>
    /// Throws unless the rect has a positive size and lies within the texture; touching the far
    /// edges is allowed. It hands back the same texture so that the check can stand inside the
    /// CreatePacked call.
    /// </summary>
    private static Texture CheckRect(Texture t, RectF rect, MapContext ctx, string path)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > t.Width || rect.YMax > t.Height)
            throw ctx.Fail(path, "rect " + rect + " is outside its " + t.Width + "x" + t.Height + " texture");
        return t;
    }

    /// <summary>
    /// An unknown shader fails the material. Each of the four property maps may be absent and is
    /// then skipped; a value that fails to convert is reported under its path, such as "floats."
    /// and the key.
    /// </summary>
    private static Material ReadMaterial(DataValue d, MapContext ctx)
    {
        var shaderName = d.GetString("shader", "Felt/Default");
        var shader = Shader.Find(shaderName) ?? throw ctx.Fail("shader", "unknown shader '" + shaderName + "'");
        var m = new Material(shader) { RenderOrder = (int)d.GetInt("order") };
        if (d["floats"] is { Kind: DataKind.Map } floats)
            foreach (var (k, v) in floats.Fields) m.SetFloat(k, (float)DataMapper.Convert(v, typeof(float), ctx, "floats." + k)!);
        if (d["vectors"] is { Kind: DataKind.Map } vectors)
            foreach (var (k, v) in vectors.Fields) m.SetVector(k, (Vector4)DataMapper.Convert(v, typeof(Vector4), ctx, "vectors." + k)!);
        if (d["colors"] is { Kind: DataKind.Map } colors)
            foreach (var (k, v) in colors.Fields) m.SetColor(k, (Color)DataMapper.Convert(v, typeof(Color), ctx, "colors." + k)!);
        if (d["textures"] is { Kind: DataKind.Map } textures)
            foreach (var (k, v) in textures.Fields) m.SetTexture(k, (Texture?)DataMapper.Convert(v, typeof(Texture), ctx, "textures." + k));
        return m;
    }
}
