/*
 * Compiles content source files into typed bundle entries. `Compile` picks a path by source kind,
 * reads and checks the file, and hands one or more payloads to `Add`, which rejects clashing names
 * before they reach the writer. JSON sources go through `ParseJson` and then `Convert`, which
 * turns reference objects into object, component or asset references. Asset references that lead
 * to another container are recorded in the dependency set passed to the constructor, so that set
 * is complete only after the container's last source has been compiled. Atlas sources are read
 * both to pack them and to check references to their sprites.
 */
using System.Globalization;
using System.Text.Json;
using Felt.Engine;

namespace Felt.Content.Bundles;

/// <summary>An atlas source: the images it packs and how.</summary>
internal sealed record AtlasSource(List<string> Images, int Padding, int MaxSize, bool BindLate)
{
    /// <summary>
    /// Reads the atlas description without decoding any image, so it also serves reference checks.
    /// Absent settings fall back to padding 2, maximum size 2048 and no late binding.
    /// </summary>
    public static AtlasSource Read(BundleBuild build, string source)
    {
        using var doc = SourceCompiler.ParseJson(build, source);
        var r = doc.RootElement;
        var images = new List<string>();
        if (r.TryGetProperty("images", out var list))
        {
            // One entry may expand to several files; those whose kind is not an image are dropped
            // silently, so a broad pattern can cover a mixed folder.
            foreach (var i in list.EnumerateArray())
                images.AddRange(build.Expand(i.GetString() ?? string.Empty).Where(f => SourceKinds.TryGet(f, out var k, out _) && k == SourceKind.Image));
        }
        // Entries can overlap, so duplicates go first. The ordinal sort makes the list independent
        // of the order of entries and of the machine's culture.
        images = images.Distinct(StringComparer.Ordinal).OrderBy(i => i, StringComparer.Ordinal).ToList();
        if (images.Count == 0) throw new ContentBuildException(source + ": an atlas needs images");
        var padding = r.TryGetProperty("padding", out var p) ? p.GetInt32() : 2;
        var max = r.TryGetProperty("maxSize", out var m) ? m.GetInt32() : 2048;
        var late = r.TryGetProperty("bindLate", out var b) && b.GetBoolean();
        // Out-of-range settings are clamped, not rejected: a padding of 40 becomes 16 and a
        // maximum size of 10 becomes 64.
        return new AtlasSource(images, Math.Clamp(padding, 0, 16), Math.Clamp(max, 64, Font.MaxAtlasSize), late);
    }
}

/// <summary>Turns source files into bundle entries. References to other sources become asset references and bundle dependencies.</summary>
internal sealed class SourceCompiler(BundleBuild build, string container, bool fromResources, SortedSet<string> dependencies)
{
    // (lower-case name, kind) -> the source that gave it: the loader finds assets by name without regard to
    // case, so two sources of one name and kind in a bundle would leave one of them unreachable.
    private readonly Dictionary<(string, AssetKind), string> _entrySources = [];

    /// <summary>
    /// Every entry this class writes passes through here, so the clash check covers whole files and
    /// packed sprites alike. The record lives as long as the instance, which means that all sources
    /// of one container must go through the same compiler.
    /// </summary>
    private void Add(BundleWriter writer, string source, string name, AssetKind kind, DataValue payload)
    {
        // The kind is part of the key: a texture and a sprite may both be called "icon", but
        // sprites "Icon" and "icon" clash.
        if (_entrySources.TryGetValue((name.ToLowerInvariant(), kind), out var first))
        {
            var where = container.Length > 0 ? "bundle '" + container + "'" : "the resources";
            throw new ContentBuildException(where + ": two assets named '" + name + "' (" + kind + "), from " + first + " and from " + source +
                "; rename one of the files or move it to another bundle");
        }
        _entrySources[(name.ToLowerInvariant(), kind)] = source;
        writer.Add(name, kind, payload);
    }

    /// <summary>
    /// `source` is the path resolved through the build and quoted in errors; `name` is the asset
    /// name written to the bundle. One source may give several entries, as images and atlases do.
    /// </summary>
    public void Compile(string source, string name, BundleWriter writer)
    {
        SourceKinds.TryGet(source, out var kind, out _);
        var full = build.Resolve(source);
        switch (kind)
        {
            case SourceKind.Image:
                AddImage(source, name, File.ReadAllBytes(full), writer);
                break;
            case SourceKind.Atlas:
                AddAtlas(source, name, writer);
                break;
            case SourceKind.Audio:
            {
                var bytes = File.ReadAllBytes(full);
                // The decoded clip is thrown away: the call only proves that the bytes can be
                // decoded, so a bad file stops the build. The file's own bytes are what gets
                // stored.
                try { AudioClip.Decode(name, bytes); }
                catch (AudioFormatException e) { throw new ContentBuildException(source + ": " + e.Message); }
                Add(writer, source, name, AssetKind.AudioClip, DataValue.NewMap().With("data", DataValue.Blob(bytes)));
                break;
            }
            case SourceKind.Font:
            {
                var bytes = File.ReadAllBytes(full);
                // As with audio, the font is parsed only to check it, and the untouched bytes are
                // stored.
                try { Font.FromTrueType(name, bytes); }
                catch (FontFormatException e) { throw new ContentBuildException(source + ": " + e.Message); }
                Add(writer, source, name, AssetKind.Font, DataValue.NewMap().With("ttf", DataValue.Blob(bytes)));
                break;
            }
            case SourceKind.Text:
                // The bytes are stored as read, with no decoding or change of encoding.
                Add(writer, source, name, AssetKind.Text, DataValue.NewMap().With("bytes", DataValue.Blob(File.ReadAllBytes(full))));
                break;
            case SourceKind.Data:
            {
                using var doc = ParseJson(build, source);
                var r = doc.RootElement;
                var type = r.TryGetProperty("type", out var t) ? t.GetString() ?? string.Empty : string.Empty;
                // A missing type, a JSON null and an empty string all end up here.
                if (type.Length == 0) throw new ContentBuildException(source + ": a data asset needs a \"type\"");
                // Passing null for the ids makes `Convert` refuse object references, since a data
                // asset has no objects to point at. Asset references still work.
                var fields = r.TryGetProperty("fields", out var f) ? Convert(f, source, null) : DataValue.NewMap();
                Add(writer, source, name, AssetKind.Data, DataValue.NewMap().With("type", type).With("fields", fields));
                break;
            }
            case SourceKind.Template:
            case SourceKind.Scene:
                Add(writer, source, name, kind == SourceKind.Scene ? AssetKind.Scene : AssetKind.Template, CompileTree(source, kind == SourceKind.Scene));
                break;
            case SourceKind.Material:
            {
                using var doc = ParseJson(build, source);
                var m = Convert(doc.RootElement, source, null);
                // The shader name is checked during the build, with the default standing in when
                // the source names none. The default is not written into the payload.
                var shader = m.GetString("shader", "Felt/Default");
                if (Shader.Find(shader) is null) throw new ContentBuildException(source + ": unknown shader '" + shader + "'");
                Add(writer, source, name, AssetKind.Material, m);
                break;
            }
            case SourceKind.Particles:
                // A particle source is stored as a template, so it shares the template names of
                // the container and clashes with a template source of the same name.
                Add(writer, source, name, AssetKind.Template, CompileParticles(source, name));
                break;
            case SourceKind.Animation:
            case SourceKind.Controller:
            {
                using var doc = ParseJson(build, source);
                Add(writer, source, name, kind == SourceKind.Animation ? AssetKind.AnimationClip : AssetKind.AnimatorController, Convert(doc.RootElement, source, null));
                break;
            }
        }
    }

    /// <summary>
    /// Gives a texture and a sprite that covers it whole, both under the same name; their kinds
    /// differ, so `Add` accepts both.
    /// </summary>
    private void AddImage(string source, string name, byte[] bytes, BundleWriter writer)
    {
        // Decoding checks the file and supplies the width and height for the sprite; the texture
        // entry keeps the encoded bytes.
        if (!ImageCodec.TryDecode(bytes, out var image, out var error)) throw new ContentBuildException(source + ": " + error);
        var meta = ReadMeta(source);
        var texture = DataValue.NewMap().With("image", DataValue.Blob(bytes));
        if (meta?["wrap"] is { } wrap) texture.With("wrap", wrap);
        if (meta?["filter"] is { } filter) texture.With("filter", filter);
        Add(writer, source, name, AssetKind.Texture, texture);
        // An empty container in an asset reference means the bundle that holds the reference, here
        // the texture added just before.
        Add(writer, source, name, AssetKind.Sprite, SpriteData(meta, image.Width, image.Height, 0, 0, DataValue.AssetRef(string.Empty, name), string.Empty));
    }

    /// <summary>
    /// Decodes all images, packs them into one square page, copies the pixels and then writes a
    /// sprite per image, the page texture and the atlas entry that lists the sprites.
    /// </summary>
    private void AddAtlas(string source, string name, BundleWriter writer)
    {
        var atlas = AtlasSource.Read(build, source);
        var decoded = new List<(string Source, string Name, DecodedImage Image)>();
        foreach (var img in atlas.Images)
        {
            if (!ImageCodec.TryDecode(File.ReadAllBytes(build.Resolve(img)), out var image, out var error)) throw new ContentBuildException(img + ": " + error);
            SourceKinds.TryGet(img, out _, out var stem);
            // Placements are matched back to images by stem, so stems must be unique within the
            // atlas. This test is case-sensitive; "Icon" and "icon" pass it but are refused later
            // by `Add`.
            if (decoded.Any(d => d.Name == stem)) throw new ContentBuildException(source + ": two images are named '" + stem + "'");
            decoded.Add((img, stem, image));
        }
        var (size, places) = AtlasPacker.Pack(decoded.Select(d => (d.Name, d.Image.Width, d.Image.Height)).ToList(), atlas.Padding, atlas.MaxSize);
        var pixels = new Color32[size * size];
        var sprites = DataValue.List();
        var textureRef = DataValue.AssetRef(string.Empty, name);
        // Sorting by name keeps the order of entries independent of the order in which the packer
        // placed them.
        foreach (var place in places.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            var (img, stem, image) = decoded.First(d => d.Name == place.Name);
            // Copies row by row because the page is wider than the image. In a page of size 256
            // with top 10 and x 4, row 2 starts at (10 + 2) * 256 + 4 = 3076.
            for (var y = 0; y < image.Height; y++)
                image.Pixels.AsSpan(y * image.Width, image.Width).CopyTo(pixels.AsSpan((place.Top + y) * size + place.X, image.Width));
            // Placements count rows from the top, sprite rectangles from the bottom: in a page of
            // 256, an image 32 high at top 10 gets y = 256 - 10 - 32 = 214.
            var bottom = size - place.Top - place.Height;
            var meta = ReadMeta(img);
            var sprite = SpriteData(meta, image.Width, image.Height, place.X, bottom, textureRef, name);
            // The copy inside the atlas entry carries its name but no texture or atlas key,
            // because the atlas entry itself holds the texture reference.
            sprites.Items.Add(SpriteData(meta, image.Width, image.Height, place.X, bottom, null, string.Empty).With("name", stem));
            // Sprites in the resources are prefixed with the atlas name, as in "ui/button"; in a
            // bundle the bare stem is used. `AssetRef` builds names by the same rule, so the two
            // must change together.
            var spriteName = fromResources ? name + "/" + stem : stem;
            Add(writer, img, spriteName, AssetKind.Sprite, sprite);
        }
        // The pixel array is viewed as bytes without a copy, so the encoder receives the memory
        // layout of `Color32` directly.
        var png = ImageCodec.EncodePng(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()), size, size);
        Add(writer, source, name, AssetKind.Texture, DataValue.NewMap().With("image", DataValue.Blob(png)));
        Add(writer, source, name, AssetKind.SpriteAtlas, DataValue.NewMap().With("texture", textureRef).With("sprites", sprites));
    }

    /// <summary>
    /// Builds the sprite payload shared by single images and atlas members. A null texture or an
    /// empty atlas name leaves that key out.
    /// </summary>
    private static DataValue SpriteData(DataValue? meta, int w, int h, int x, int y, DataValue? texture, string atlas)
    {
        // A pivot that is not a list of exactly two items is ignored in favour of the centre.
        var pivot = meta?["pivot"] is { Kind: DataKind.Array, Items.Count: 2 } p ? p : DataValue.List(DataValue.Number(0.5), DataValue.Number(0.5));
        var d = DataValue.NewMap()
            .With("rect", DataValue.List(DataValue.Integer(x), DataValue.Integer(y), DataValue.Integer(w), DataValue.Integer(h)))
            .With("pivot", DataValue.List(DataValue.Number(pivot.Items[0].AsDouble * w), DataValue.Number(pivot.Items[1].AsDouble * h)));
        if (meta?["border"] is { } border) d.With("border", border);
        if (meta?["ppu"] is { } ppu) d.With("ppu", ppu);
        if (texture is not null) d.With("texture", texture);
        if (atlas.Length > 0) d.With("atlas", atlas);
        return d;
    }

    /// <summary>
    /// Reads the optional settings beside an image, at the full file name plus a suffix, such as
    /// "hero.png.meta.json". Null means there is no such file, and callers then use defaults.
    /// </summary>
    private DataValue? ReadMeta(string source)
    {
        var metaPath = source + ".meta.json";
        if (!File.Exists(build.Resolve(metaPath))) return null;
        using var doc = ParseJson(build, metaPath);
        return Convert(doc.RootElement, metaPath, null);
    }

    /// <summary>
    /// A particle source: one object named after the file holding a particle system with the
    /// "system" fields. With "ui" true it is a canvas object ("rect" fields for its rectangle) that
    /// draws the particles in hierarchy order; else it draws in world space.
    /// </summary>
    private DataValue CompileParticles(string source, string name)
    {
        using var doc = ParseJson(build, source);
        var r = doc.RootElement;
        // The kind of the root is tested first because looking up a property on a JSON value that
        // is not an object throws.
        if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("system", out var system) || system.ValueKind != JsonValueKind.Object)
            throw new ContentBuildException(source + ": a particle source needs a \"system\" object");
        var ui = r.TryGetProperty("ui", out var u) && u.ValueKind == JsonValueKind.True;
        var o = DataValue.NewMap().With("name", SourceKinds.TryGet(source, out _, out var stem) ? stem : name);
        var comps = DataValue.List();
        if (ui)
        {
            var rect = r.TryGetProperty("rect", out var rf) ? Convert(rf, source, null) : DataValue.NewMap();
            o.With("transform", DataValue.NewMap().With("type", "Felt.Engine.UI.UIRect").With("fields", rect));
        }
        comps.Items.Add(DataValue.NewMap().With("type", "Felt.Engine.ParticleSystem").With("fields", Convert(system, source, null)));
        if (ui) comps.Items.Add(DataValue.NewMap().With("type", "Felt.Engine.UI.UIParticles").With("fields", DataValue.NewMap()));
        o.With("components", comps);
        // The same "objects" shape that `CompileTree` gives, with a single object and no parent
        // key.
        return DataValue.NewMap().With("objects", DataValue.List(o));
    }

    /// <summary>A template ("root") or scene ("roots") source, flattened depth first with parent indices.</summary>
    private DataValue CompileTree(string source, bool scene)
    {
        using var doc = ParseJson(build, source);
        var r = doc.RootElement;
        var roots = new List<JsonElement>();
        if (scene)
        {
            if (r.TryGetProperty("roots", out var rs) && rs.ValueKind == JsonValueKind.Array) roots.AddRange(rs.EnumerateArray());
        }
        else if (r.TryGetProperty("root", out var root) && root.ValueKind == JsonValueKind.Object)
        {
            roots.Add(root);
        }
        if (roots.Count == 0) throw new ContentBuildException(source + ": " + (scene ? "a scene needs \"roots\"" : "a template needs a \"root\" object"));
        // Flattening finishes for all roots before any field is converted. By then every id has
        // its index, so a field may refer to an object that comes later or sits under another
        // root.
        var flat = new List<(JsonElement Element, int Parent)>();
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var root in roots) Flatten(root, -1, flat, ids, source);
        var objects = DataValue.List();
        // Objects are written in the order of `flat`. Parent keys and object references are
        // positions in that list, so skipping or reordering an object here would make them point
        // at the wrong one.
        for (var i = 0; i < flat.Count; i++)
        {
            var (e, parent) = flat[i];
            var o = DataValue.NewMap();
            o.With("name", e.TryGetProperty("name", out var n) ? n.GetString() ?? "Object" : "Object");
            // Roots carry parent -1 and get no parent key.
            if (parent >= 0) o.With("parent", parent);
            // The key is written only for a literal false; anything else leaves it out. "enabled"
            // on components follows the same rule.
            if (e.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False) o.With("active", false);
            foreach (var key in new[] { "position", "rotation", "scale" })
            {
                if (e.TryGetProperty(key, out var v)) o.With(key, Convert(v, source, ids));
            }
            if (e.TryGetProperty("transform", out var tr)) o.With("transform", Convert(tr, source, ids));
            var comps = DataValue.List();
            if (e.TryGetProperty("components", out var cs))
            {
                foreach (var c in cs.EnumerateArray())
                {
                    var type = c.TryGetProperty("type", out var t) ? t.GetString() ?? string.Empty : string.Empty;
                    if (type.Length == 0) throw new ContentBuildException(source + ": object '" + o.GetString("name") + "' has a component without a \"type\"");
                    var cd = DataValue.NewMap().With("type", type);
                    if (c.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) cd.With("enabled", false);
                    if (c.TryGetProperty("fields", out var f)) cd.With("fields", Convert(f, source, ids));
                    comps.Items.Add(cd);
                }
            }
            o.With("components", comps);
            objects.Items.Add(o);
        }
        return DataValue.NewMap().With("objects", objects);
    }

    /// <summary>
    /// Adds an object before its children, so a parent's index is always lower than its child's. A
    /// root with children A and C, where A holds B, gives root 0, A 1, B 2, C 3 with parents -1, 0,
    /// 1, 0.
    /// </summary>
    private static void Flatten(JsonElement e, int parent, List<(JsonElement, int)> flat, Dictionary<string, int> ids, string source)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentBuildException(source + ": objects must be JSON objects");
        var index = flat.Count;
        flat.Add((e, parent));
        if (e.TryGetProperty("id", out var id))
        {
            var key = id.GetString() ?? string.Empty;
            // Ids share one table across all roots of the source. An object without an id is kept
            // but cannot be referred to.
            if (!ids.TryAdd(key, index)) throw new ContentBuildException(source + ": object id '" + key + "' is used twice");
        }
        if (e.TryGetProperty("children", out var children))
        {
            foreach (var c in children.EnumerateArray()) Flatten(c, index, flat, ids, source);
        }
    }

    /// <summary>
    /// JSON to a data tree. {"object": id} and {"object": id, "component": type} refer to template
    /// objects; {"asset": source} (with "sprite" for one sprite of an atlas) to other sources.
    /// </summary>
    private DataValue Convert(JsonElement e, string source, Dictionary<string, int>? ids)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null: return DataValue.Null;
            case JsonValueKind.True: return DataValue.True;
            case JsonValueKind.False: return DataValue.False;
            case JsonValueKind.String: return DataValue.Str(e.GetString());
            case JsonValueKind.Number:
            {
                var raw = e.GetRawText();
                // The way a number is written decides its type: 3 becomes an integer, while 3.0
                // and 3e2 become floating-point numbers. A whole number too large for a long also
                // falls through to floating point.
                if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return DataValue.Integer(l);
                return DataValue.Number(e.GetDouble());
            }
            case JsonValueKind.Array:
                // `ToList` forces the conversion now, while the JSON document is still open;
                // callers dispose it soon after.
                return DataValue.List(e.EnumerateArray().Select(x => Convert(x, source, ids)).ToList());
            case JsonValueKind.Object:
            {
                // An object counts as a reference only when "object" is a string and there are at
                // most two properties. With three or more it is converted as a plain map.
                if (e.TryGetProperty("object", out var obj) && obj.ValueKind == JsonValueKind.String && CountProperties(e) <= 2)
                {
                    if (ids is null) throw new ContentBuildException(source + ": object references are only allowed in templates and scenes");
                    var id = obj.GetString()!;
                    if (!ids.TryGetValue(id, out var index)) throw new ContentBuildException(source + ": unknown object id '" + id + "'");
                    return e.TryGetProperty("component", out var comp) ? DataValue.ComponentRef(index, comp.GetString() ?? string.Empty) : DataValue.ObjectRef(index);
                }
                // The same size limit applies to asset references, leaving room for "sprite"
                // beside "asset".
                if (e.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String && CountProperties(e) <= 2)
                    return AssetRef(asset.GetString()!, e.TryGetProperty("sprite", out var sp) ? sp.GetString() : null, source);
                var map = DataValue.NewMap();
                foreach (var p in e.EnumerateObject()) map.Fields.Add(new(p.Name, Convert(p.Value, source, ids)));
                return map;
            }
            default:
                throw new ContentBuildException(source + ": unsupported JSON value");
        }
    }

    /// <summary>
    /// Resolves a source path to the container and name under which its asset is found. The result
    /// takes one of three forms: a local reference with an empty container, a reference to another
    /// container that is recorded as a dependency, or a late-bound reference that names only the
    /// sprite and its atlas.
    /// </summary>
    private DataValue AssetRef(string target, string? sprite, string from)
    {
        var owner = build.OwnerOf(target, fromResources, from);
        var name = owner.AssetName;
        if (sprite is not null)
        {
            if (!SourceKinds.TryGet(target, out var kind, out _) || kind != SourceKind.Atlas) throw new ContentBuildException(from + ": \"sprite\" needs an atlas source, not '" + target + "'");
            // The atlas source is read again so that a misspelt sprite name fails the build.
            var atlas = AtlasSource.Read(build, target);
            if (!atlas.Images.Any(i => SourceKinds.TryGet(i, out _, out var stem) && stem == sprite))
                throw new ContentBuildException(from + ": atlas '" + target + "' has no sprite '" + sprite + "'");
            var late = atlas.BindLate ? name : string.Empty;
            name = fromResources ? name + "/" + sprite : sprite;
            // For a late-bound atlas in another container this returns before a dependency is
            // recorded, so the reference does not tie the two bundles together. Within the same
            // container the reference is an ordinary local one.
            if (late.Length > 0 && owner.Container != container) return DataValue.AssetRef(string.Empty, sprite, late);
        }
        else if (owner.LateAtlas.Length > 0 && owner.Container != container)
        {
            // The target itself was named without "sprite" but belongs to a late-bound atlas
            // elsewhere, so it is referred to by its stem and that atlas, again with no
            // dependency.
            SourceKinds.TryGet(target, out _, out var stem);
            return DataValue.AssetRef(string.Empty, stem, owner.LateAtlas);
        }
        if (owner.Container == container) return DataValue.AssetRef(string.Empty, name);
        // The only place where dependencies are recorded. The set drops repeats and keeps the
        // names sorted.
        dependencies.Add(owner.Container);
        return DataValue.AssetRef(owner.Container, name);
    }

    private static int CountProperties(JsonElement e)
    {
        var n = 0;
        foreach (var _ in e.EnumerateObject()) n++;
        return n;
    }

    /// <summary>
    /// Shared with `AtlasSource`. Accepts comments and trailing commas, and reports syntax errors
    /// and read failures, a missing file included, as build errors that name the source. The caller
    /// owns the returned document and must dispose it once all values have been taken out.
    /// </summary>
    internal static JsonDocument ParseJson(BundleBuild build, string source)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(build.Resolve(source)),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e) { throw new ContentBuildException(source + ": " + e.Message); }
        catch (IOException e) { throw new ContentBuildException(source + ": " + e.Message); }
    }
}
