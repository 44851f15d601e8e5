namespace Felt.Engine;

/// <summary>Answers a late-binding request by handing over the atlas, or does nothing when it has none.</summary>
public delegate void AtlasRequestHandler(string atlasName, Action<SpriteAtlas> answer);

/// <summary>Sprites packed into one texture, found by name.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = [];

    public SpriteAtlas(string name, Texture texture)
    {
        Name = name;
        Texture = texture;
    }

    public Texture Texture { get; }

    public int SpriteCount => _ordered.Count;

    /// <summary>
    /// Raised when a sprite of a late-bound atlas is first drawn or asked for its texture. The app
    /// answers with the atlas of that name (typically by loading it from a bundle).
    /// </summary>
    public static event AtlasRequestHandler? BindingRequested;

    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (!_sprites.TryAdd(sprite.Name, sprite))
            throw new ArgumentException("atlas '" + Name + "' already has a sprite named '" + sprite.Name + "'", nameof(sprite));
        _ordered.Add(sprite);
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) && s ? s : null;

    public bool Contains(string name) => _sprites.ContainsKey(name);

    /// <summary>Appends every sprite in packing order.</summary>
    public void GetSprites(List<Sprite> results) => results.AddRange(_ordered);

    internal static void RequestBinding(Sprite sprite)
    {
        var handlers = BindingRequested;
        if (handlers is null) return;
        try
        {
            handlers(sprite.AtlasName, atlas =>
            {
                if (!IsAlive(atlas) || sprite.IsBound) return;
                sprite.Bind(atlas.Texture, atlas.GetSprite(sprite.Name));
            });
        }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
