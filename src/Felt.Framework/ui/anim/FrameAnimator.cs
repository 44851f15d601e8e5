using Felt.Engine;
using Felt.Engine.UI;
using GameManager;

namespace Framework.UI;

/// <summary>
/// A texture flip-book on the raw image of its object. While enabled it advances one frame each
/// time more than 1 / rate seconds have passed since the last advance, where the rate is
/// <see cref="framerate"/> scaled by <see cref="curve"/> over the course of the sequence. Frames
/// missing a texture are loaded from <see cref="textureUrls"/> when first shown. Past the last
/// frame it raises <see cref="FinishEvent"/>, then loops or stops on the last frame.
/// </summary>
public sealed class FrameAnimator : Behaviour
{
    public Texture?[]? frames;
    public string[]? textureUrls;
    public float framerate = 20f;
    public bool ignoreTimeScale = true;
    public bool loop = true;
    public AnimationCurve curve = new(new CurveKey(0, 1), new CurveKey(1, 1));
    public UITexture? image;
    public int currentFrameIndex;
    public float timer;
    /// <summary>Its sign is the step direction; nothing changes it, so steps go forwards.</summary>
    public float currentFramerate = 20f;

    public event Action? FinishEvent;

    public Texture?[]? Frames { get => frames; set => frames = value; }
    public string[]? TextureUrls { get => textureUrls; set => textureUrls = value; }
    public float Framerate { get => framerate; set => framerate = value; }
    public bool IgnoreTimeScale { get => ignoreTimeScale; set => ignoreTimeScale = value; }
    public bool Loop { get => loop; set => loop = value; }

    protected override void OnStart() => image ??= GetComponent<UITexture>();

    public void Play() => Enabled = true;

    public void Pause() => Enabled = false;

    public void Stop()
    {
        Enabled = false;
        Reset();
    }

    /// <summary>Rests on the last frame for a negative frame rate, else on the first.</summary>
    public void Reset() => currentFrameIndex = framerate < 0 && frames is { Length: > 0 } f ? f.Length - 1 : 0;

    protected override void OnUpdate()
    {
        var f = frames;
        if (f is null || f.Length == 0) return;
        var rate = (curve?.Evaluate((float)currentFrameIndex / f.Length) ?? 1f) * framerate;
        if (rate == 0f || !float.IsFinite(rate)) return;
        var now = ignoreTimeScale ? GameTime.UnscaledTime : GameTime.Time;
        if (now - timer <= MathF.Abs(1f / rate)) return;
        var next = currentFrameIndex + MathF.Sign(currentFramerate);
        if (next < 0 || next >= f.Length)
        {
            FinishEvent?.Invoke();
            if (!loop)
            {
                currentFrameIndex = Math.Clamp(currentFrameIndex, 0, f.Length - 1);
                Enabled = false;
                return;
            }
        }
        currentFrameIndex = ((next % f.Length) + f.Length) % f.Length;
        if (image is not null && image)
        {
            if (!EngineObject.IsAlive(f[currentFrameIndex]) && textureUrls is { } urls && currentFrameIndex < urls.Length && !string.IsNullOrEmpty(urls[currentFrameIndex]))
                f[currentFrameIndex] = ResourceManager.LoadTextureSync(urls[currentFrameIndex]);
            image.Texture = f[currentFrameIndex];
        }
        timer = now;
    }
}
