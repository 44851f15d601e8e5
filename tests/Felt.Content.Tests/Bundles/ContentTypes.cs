/*
 * Declares the types that the build tests' JSON names, TableRules by its short name and Seat by
 * its full one, so renaming a type or field means changing the JSON too.
 */
using Felt.Engine;

namespace Felt.Content.Tests.Bundles;

/// <summary>The data asset the build writes as "AssetBundleInfo".</summary>
public sealed class InnerAssetBundleInfo : DataAsset
{
    public string[] assetBundleNames = [];
}

public sealed class TableRules : DataAsset
{
    public int Seats;
    public float Blind;
    public List<string> Names = [];
    public AudioClip? Chime;
}

public sealed class Seat : Behaviour
{
    public int Index;
    public SceneObject? Dealer;
    public SpriteRenderer? Chip;
    public Template? Prefab;
    public AnimatorController? Controller;
    public PersistentEvent Clicked = new();
    public static int Hits;
    /// <summary>
    /// Adding instead of setting makes a listener that runs twice visible as 10 instead of 5.
    /// </summary>
    public void Hit(int n) => Hits += n;
}
