/*
 * Puts sprites and textures on UI images and keeps one record per image, keyed by instance id, in
 * two static maps. The by-name sprite calls ask HasChanged first, load only when it reports a
 * difference, then record the names before applying the sprite. Remote texture loads write their
 * record before starting, and the arrival callback compares it with its own path, so a superseded
 * or cancelled load has no effect. Fitting and alpha changes keep no state.
 */
using Felt.Engine;
using Felt.Engine.UI;
using Resources = GameManager.ResourceManager;

namespace Framework.UI;

/// <summary>Sprites by atlas and name for images, skipping the load when the image already shows that sprite.</summary>
public static class ImageExtension
{
    /// <summary>
    /// Tested before an insert, so the map can reach 100001 entries before it is emptied. Clearing
    /// costs only a reload, because HasChanged treats an image without a record as changed.
    /// </summary>
    private const int MaxEntries = 100000;

    /// <summary>
    /// Holds the module and atlas last loaded for an image; the sprite name is not stored but read
    /// from the sprite on show.
    /// </summary>
    public static readonly Dictionary<int, AtlasReferenceInfo> atlasReferenceInfoMap = [];

    public static Sprite? SetSpriteByName(this UIImage target, string module, string atlasName, string spriteName)
    {
        if (string.IsNullOrEmpty(module) || string.IsNullOrEmpty(atlasName) || string.IsNullOrEmpty(spriteName) || !EngineObject.IsAlive(target)) return null;
        if (!HasChanged(target, module, atlasName, spriteName, out _)) return target.Sprite;
        var sprite = Resources.LoadSpriteSync(module, atlasName, spriteName);
        // A failed load leaves both the image and its record untouched, so the same call tries
        // again next time.
        if (sprite is null) return null;
        // An existing record is reused and overwritten; when there is none, info is null and
        // CacheReferenceInfo creates it.
        atlasReferenceInfoMap.TryGetValue(target.InstanceId, out var info);
        CacheReferenceInfo(ref info, target, module, atlasName);
        return ApplySprite(target, sprite);
    }

    /// <summary>
    /// Records an empty module, so a sprite set earlier through the overload with a module counts
    /// as changed here, even for the same atlas and name.
    /// </summary>
    public static Sprite? SetSpriteByName(this UIImage target, string atlasName, string spriteName)
    {
        if (string.IsNullOrEmpty(atlasName) || string.IsNullOrEmpty(spriteName) || !EngineObject.IsAlive(target)) return null;
        if (!HasChanged(target, string.Empty, atlasName, spriteName, out _)) return target.Sprite;
        var sprite = Resources.LoadSpriteSync(atlasName, spriteName);
        if (sprite is null) return null;
        atlasReferenceInfoMap.TryGetValue(target.InstanceId, out var info);
        CacheReferenceInfo(ref info, target, string.Empty, atlasName);
        return ApplySprite(target, sprite);
    }

    /// <summary>Shows <paramref name="sprite"/> (a missing one is not applied); the next by-name call loads again.</summary>
    public static void SetSprite(this UIImage target, Sprite? sprite)
    {
        // Setting the sprite already on show returns early and keeps its record, so a later
        // by-name call can still skip the load.
        if (!EngineObject.IsAlive(target) || ReferenceEquals(target.Sprite, sprite)) return;
        ApplySprite(target, sprite);
        // Null names never equal the non-empty atlas name a by-name call passes, which forces
        // HasChanged to report true.
        if (atlasReferenceInfoMap.TryGetValue(target.InstanceId, out var info)) info.Set(null!, null!);
    }

    /// <summary>
    /// Unchanged means the recorded module and atlas both match and the image's live sprite bears
    /// the requested name. A sprite assigned directly with another name is therefore noticed. The
    /// out value is null when the image has no record.
    /// </summary>
    public static bool HasChanged(UIImage target, string module, string atlasName, string spriteName, out AtlasReferenceInfo? info)
    {
        if (!atlasReferenceInfoMap.TryGetValue(target.InstanceId, out info)) return true;
        return !(info.Module == module && info.AtlasName == atlasName && EngineObject.IsAlive(target.Sprite) && target.Sprite!.Name == spriteName);
    }

    public static void CacheReferenceInfo(ref AtlasReferenceInfo? info, UIImage target, string module, string atlasName)
    {
        // A long session that set sprites on a great many images starts the cache afresh.
        if (atlasReferenceInfoMap.Count > MaxEntries) atlasReferenceInfoMap.Clear();
        info ??= new AtlasReferenceInfo();
        info.Set(module, atlasName);
        atlasReferenceInfoMap[target.InstanceId] = info;
    }

    public static Sprite? ApplySprite(UIImage target, Sprite? sprite)
    {
        // A null sprite leaves the current one showing; the caller still gets null back.
        if (sprite is not null) target.Sprite = sprite;
        return sprite;
    }
}

public enum RawImageScaleMode
{
    None = 0,
    FitWidth = 1,
    FitHeight = 2,
    Auto = 3,
    Envelop = 4,
}

/// <summary>The latest pending remote load of one raw image.</summary>
public sealed class RawImageLoadCallbackData
{
    public int targetID;
    public string path = string.Empty;
    public Action<Texture?>? onFinishAction;
}

/// <summary>Textures into raw images from a bundle or a remote address (through the picture cache), and fitting a raw image into its parent.</summary>
public static class RawImageExtension
{
    /// <summary>
    /// An entry is what entitles an arriving load to touch its image; removing it cancels the
    /// load's effect, not the load itself.
    /// </summary>
    public static readonly Dictionary<int, RawImageLoadCallbackData> dic = [];

    public static Texture? LoadTexture(this UITexture target, string assetBundleName, string textureName, Action<Texture?>? onFinishAction)
    {
        if (string.IsNullOrEmpty(assetBundleName) || string.IsNullOrEmpty(textureName))
        {
            onFinishAction?.Invoke(null);
            return null;
        }
        var texture = Resources.Instance?.LoadAssetSync(assetBundleName, textureName, typeof(Texture)) as Texture;
        // Assigned even when null, so a failed load, an asset of another type or a missing manager
        // empties the image.
        if (EngineObject.IsAlive(target)) target.Texture = texture;
        onFinishAction?.Invoke(texture);
        // Drops any remote request still under way, so its late arrival cannot replace this
        // texture.
        if (EngineObject.IsAlive(target)) dic.Remove(target.InstanceId);
        return texture;
    }

    /// <summary>
    /// Starts a remote load and returns the plain white texture as a placeholder; on arrival the
    /// texture is shown and the handler called, only if this is still the image's latest request.
    /// A local or empty path gives none at once.
    /// </summary>
    public static Texture? LoadTexture(this UITexture target, string path, Action<Texture?>? onFinishAction)
    {
        if (string.IsNullOrEmpty(path) || !EngineObject.IsAlive(target))
        {
            onFinishAction?.Invoke(null);
            return null;
        }
        var id = target.InstanceId;
        if (!dic.TryGetValue(id, out var record))
        {
            record = new RawImageLoadCallbackData { targetID = id };
            dic[id] = record;
        }
        // Overwriting the record supersedes the earlier request, whose handler is then not called.
        // If the same path is asked for twice, the first arrival serves the newer handler and the
        // second finds no record.
        record.path = path;
        record.onFinishAction = onFinishAction;
        // Tested after the record is written, so a local path also supersedes a pending remote
        // load.
        if (!PathUtil.IsRemote(path))
        {
            onFinishAction?.Invoke(null);
            return null;
        }
        var manager = Resources.Instance;
        if (manager is null)
        {
            EngineLog.Error("RawImageExtension.LoadTexture: no resource manager to load " + path);
            dic.Remove(id);
            onFinishAction?.Invoke(null);
            return null;
        }
        manager.LoadTexture2DAsync(path, texture =>
        {
            if (!dic.TryGetValue(id, out var latest) || latest.path != path) return;
            // Removed before the handler runs, so a handler that starts another load on this image
            // keeps its new record.
            dic.Remove(id);
            if (texture is null) EngineLog.Warning("RawImageExtension.LoadTexture: no picture came from " + path);
            // The image may have gone while the picture travelled; a picture that did not decode is none.
            if (EngineObject.IsAlive(target)) target.Texture = texture;
            // Called even if the image is gone or the texture is null, so handlers must accept
            // null.
            latest.onFinishAction?.Invoke(texture);
        });
        return Texture.White;
    }

    /// <summary>
    /// Cancels the pending request: on arrival neither the texture is applied nor the handler
    /// called.
    /// </summary>
    public static void UnLoadFinishAction(this UITexture target)
    {
        if (!EngineObject.IsAlive(target) || !dic.TryGetValue(target.InstanceId, out var record)) return;
        record.path = string.Empty;
        record.onFinishAction = null;
        dic.Remove(target.InstanceId);
    }

    public static void FitInParent(this UITexture target, RawImageScaleMode mode)
    {
        if (!EngineObject.IsAlive(target)) return;
        var tex = target.Texture;
        if (tex is null || target.Transform.Parent is not UIRect parent) return;
        float tw = tex.Width, th = tex.Height;
        var ps = parent.Size;
        float pw = ps.X, ph = ps.Y;
        // Zero sizes would make the divisions below meaningless, so the image keeps its size.
        if (tw == 0 || th == 0 || pw == 0 || ph == 0) return;
        // Width that keeps the texture's aspect at full parent height; fitH is the height at full
        // parent width. A 200x100 texture in a 300x300 parent gives fitW 600 and fitH 150, so Auto
        // picks 300x150, wholly inside, and Envelop picks 600x300, covering the parent. None
        // stretches to 300x300.
        var fitW = ph * tw / th;
        var fitH = pw * th / tw;
        (float W, float H)? size = mode switch
        {
            RawImageScaleMode.None => (pw, ph),
            RawImageScaleMode.FitWidth => (pw, fitH),
            RawImageScaleMode.FitHeight => (fitW, ph),
            RawImageScaleMode.Auto => pw >= fitW ? (fitW, ph) : (pw, fitH),
            RawImageScaleMode.Envelop => pw < fitW ? (fitW, ph) : (pw, fitH),
            _ => null,
        };
        // A mode value outside the enum changes nothing.
        if (size is not { } s) return;
        target.Rect.SetSizeWithCurrentAnchors(Axis.Horizontal, s.W);
        target.Rect.SetSizeWithCurrentAnchors(Axis.Vertical, s.H);
    }
}

public static class GraphicExtension
{
    public static void SetAlpha(this UIGraphic target, float alpha)
    {
        if (!EngineObject.IsAlive(target)) return;
        var c = target.Color;
        // Writes the colour only when alpha differs, sparing the setter on repeated calls.
        if (c.A != alpha) target.Color = new Color(c.R, c.G, c.B, alpha);
    }
}
