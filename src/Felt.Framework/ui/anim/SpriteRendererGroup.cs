using Felt.Engine;

namespace Framework.UI;

/// <summary>One alpha for the sprite renderers among its active children (usually animated through <see cref="alpha"/>).</summary>
public sealed class SpriteRendererGroup : Behaviour
{
    public SpriteRenderer[] sprArray = [];
    public float alpha = 1f;
    public float currentAlpha = 1f;

    protected override void OnCreated()
    {
        sprArray = [.. Owner.GetComponentsInChildren<SpriteRenderer>(includeInactive: false)];
        SetAlpha();
    }

    protected override void OnUpdate()
    {
        if (MathF.Abs(alpha - currentAlpha) <= float.Epsilon) return;
        SetAlpha();
        currentAlpha = alpha;
    }

    /// <summary>Writes <see cref="alpha"/> into every collected renderer's colour; red, green and blue stay.</summary>
    public void SetAlpha()
    {
        foreach (var r in sprArray)
        {
            if (r is null || !r) continue;
            var c = r.Color;
            c.A = alpha;
            r.Color = c;
        }
    }
}
