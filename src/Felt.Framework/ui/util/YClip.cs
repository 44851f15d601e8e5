using Felt.Engine;
using Felt.Engine.UI;

namespace Framework;

/// <summary>Drives the "_YClip" float of its raw image's material from <see cref="ClipY"/>, so animating the value clips the image.</summary>
public sealed class YClip : Behaviour
{
    private static readonly int YClipId = Shader.PropertyToId("_YClip");

    [StoredField("ClipY")] public float ClipY;

    public Material? mat;

    protected override void OnCreated()
    {
        mat = GetComponent<UITexture>()?.Material;
        mat?.SetFloat(YClipId, ClipY);
    }

    protected override void OnLateUpdate()
    {
        // The raw image may have been added after this component.
        if (!IsAlive(mat)) mat = GetComponent<UITexture>()?.Material;
        mat?.SetFloat(YClipId, ClipY);
    }
}
