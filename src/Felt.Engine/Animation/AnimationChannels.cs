namespace Felt.Engine;

/// <summary>
/// The animated properties of one object tree and the clips bound to them, shared by the
/// animator and the clip player. A clip is bound once: each of its curves finds its object by
/// path and its member by name and becomes a channel (one per distinct property, shared by every
/// clip that animates it). Each frame the players add weighted samples per layer; <see
/// cref="Apply"/> mixes the layers and writes only the channels something sampled. Events of a
/// clip are fired for a span of play time, once for every pass of their time. Main thread only.
/// </summary>
internal sealed class AnimationChannels(Behaviour owner)
{
    private enum ChannelKind : byte { Float, Active, MaterialFloat, Sprite }

    private sealed class Channel
    {
        public ChannelKind Kind;
        public object Target = null!;
        public FloatAccessor? Access;
        public Action<object, Sprite?>? SpriteWrite;
        public int MaterialProperty;
        public float Default;
        public string Key = string.Empty;
    }

    /// <summary>A clip's curves mapped to channels (-1: the curve animates nothing that exists).</summary>
    internal sealed class BoundClip(AnimationClip clip, int[] curves, int[] sprites)
    {
        public readonly AnimationClip Clip = clip;
        public readonly int[] Curves = curves;
        public readonly int[] Sprites = sprites;
    }

    private const int MaxPassesPerStep = 1000;

    private readonly List<Channel> _channels = [];
    private readonly Dictionary<AnimationClip, BoundClip> _bound = [];
    private readonly List<Component> _receivers = new(8);
    private HashSet<AnimationEvent>? _warned;
    private int _layers = 1;
    // Per layer and channel: summed weighted value, summed weight; per layer: the layer's total state weight.
    private float[] _sum = [], _weight = [];
    private float[] _layerWeight = new float[1];
    private Sprite?[] _sprite = [];
    private float[] _spriteWeight = [];

    public int ChannelCount => _channels.Count;

    public void Reset(int layers)
    {
        _layers = Math.Max(1, layers);
        _bound.Clear();
        if (_layerWeight.Length < _layers) _layerWeight = new float[_layers];
        Grow();
    }

    /// <summary>Forgets bound clips (a controller swapped its clips); channels stay.</summary>
    public void ForgetClips() => _bound.Clear();

    public BoundClip Bind(AnimationClip clip)
    {
        if (_bound.TryGetValue(clip, out var b)) return b;
        clip.Prepare();
        var root = owner.Owner;
        var missing = new List<string>();
        var curves = new int[clip.Curves.Count];
        for (var i = 0; i < curves.Length; i++)
        {
            var c = clip.Curves[i];
            curves[i] = ChannelFor(root, c.Path, c.Component, c.Property, sprite: false);
            if (curves[i] < 0) missing.Add(Describe(c.Path, c.Component, c.Property));
        }
        var sprites = new int[clip.Sprites.Count];
        for (var i = 0; i < sprites.Length; i++)
        {
            var s = clip.Sprites[i];
            sprites[i] = ChannelFor(root, s.Path, s.Component, s.Property, sprite: true);
            if (sprites[i] < 0) missing.Add(Describe(s.Path, s.Component, s.Property));
        }
        if (missing.Count > 0)
            EngineLog.Warning("Animation: clip '" + clip.Name + "' on '" + root.Name + "' animates what is not there: " + string.Join(", ", missing), owner);
        b = new BoundClip(clip, curves, sprites);
        _bound[clip] = b;
        Grow();
        return b;
    }

    private static string Describe(string path, string component, string property) =>
        (path.Length > 0 ? path + ":" : string.Empty) + component + "." + property;

    private int ChannelFor(SceneObject root, string path, string component, string property, bool sprite)
    {
        var key = path + "\n" + component + "\n" + property;
        for (var i = 0; i < _channels.Count; i++)
        {
            if (_channels[i].Key == key) return i;
        }
        var channel = Resolve(root, path, component, property, sprite);
        if (channel is null) return -1;
        channel.Key = key;
        _channels.Add(channel);
        return _channels.Count - 1;
    }

    private static Channel? Resolve(SceneObject root, string path, string component, string property, bool sprite)
    {
        var target = path.Length == 0 ? root : root.Transform.Find(path)?.Owner;
        if (target is null || property.Length == 0) return null;
        if (component.Length == 0 || component is "SceneObject" or "Felt.Engine.SceneObject")
        {
            if (!property.Equals("Active", StringComparison.OrdinalIgnoreCase) || sprite) return null;
            return new Channel { Kind = ChannelKind.Active, Target = target, Default = target.ActiveSelf ? 1f : 0f };
        }
        var type = ComponentTypes.Find(component);
        if (type is null || target.GetComponent(type) is not { } c) return null;
        if (sprite)
        {
            var write = FloatAccessor.SpriteWriter(c.GetType(), property);
            return write is null ? null : new Channel { Kind = ChannelKind.Sprite, Target = c, SpriteWrite = write };
        }
        // "Material._Name": a float of the component's material.
        if (property.StartsWith("Material.", StringComparison.OrdinalIgnoreCase))
        {
            var m = c.GetType().GetProperty("Material", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
            if (m?.GetValue(c) is not Material material) return null;
            var id = Shader.PropertyToId(property["Material.".Length..]);
            return new Channel { Kind = ChannelKind.MaterialFloat, Target = material, MaterialProperty = id, Default = material.GetFloat(id) };
        }
        if (c is Behaviour && property.Equals("Enabled", StringComparison.OrdinalIgnoreCase))
        {
            var access = FloatAccessor.For(typeof(Behaviour), "Enabled")!;
            return new Channel { Kind = ChannelKind.Float, Target = c, Access = access, Default = access.Get(c) };
        }
        var a = FloatAccessor.For(c.GetType(), property);
        return a is null ? null : new Channel { Kind = ChannelKind.Float, Target = c, Access = a, Default = a.Get(c) };
    }

    private void Grow()
    {
        var n = _channels.Count * _layers;
        if (_sum.Length >= n && _sprite.Length >= n) return;
        var size = Math.Max(n, 8);
        _sum = new float[size];
        _weight = new float[size];
        _sprite = new Sprite?[size];
        _spriteWeight = new float[size];
    }

    public void BeginFrame()
    {
        var n = _channels.Count * _layers;
        Array.Clear(_sum, 0, n);
        Array.Clear(_weight, 0, n);
        Array.Clear(_sprite, 0, n);
        Array.Clear(_spriteWeight, 0, n);
        Array.Clear(_layerWeight, 0, _layers);
    }

    /// <summary>Adds the clip's pose at <paramref name="clipTime"/> (seconds inside the clip) with a weight to a layer.</summary>
    public void Sample(int layer, BoundClip bound, float clipTime, float weight)
    {
        if (weight <= 0f) return;
        _layerWeight[layer] += weight;
        var clip = bound.Clip;
        var baseIndex = layer * _channels.Count;
        for (var i = 0; i < bound.Curves.Length; i++)
        {
            var ch = bound.Curves[i];
            if (ch < 0) continue;
            var v = clip.Curves[i].Curve.Evaluate(clipTime);
            if (!float.IsFinite(v)) continue;
            _sum[baseIndex + ch] += v * weight;
            _weight[baseIndex + ch] += weight;
        }
        for (var i = 0; i < bound.Sprites.Length; i++)
        {
            var ch = bound.Sprites[i];
            if (ch < 0 || weight <= _spriteWeight[baseIndex + ch]) continue;
            _sprite[baseIndex + ch] = clip.Sprites[i].Evaluate(clipTime);
            _spriteWeight[baseIndex + ch] = weight;
        }
    }

    /// <summary>Mixes the layers (each over the ones below by its weight) and writes the sampled channels.</summary>
    public void Apply(ReadOnlySpan<float> layerWeights)
    {
        var n = _channels.Count;
        for (var ch = 0; ch < n; ch++)
        {
            var c = _channels[ch];
            if (c.Kind == ChannelKind.Sprite)
            {
                Sprite? sprite = null;
                var any = false;
                for (var l = 0; l < _layers; l++)
                {
                    var k = l * n + ch;
                    if (_spriteWeight[k] <= 0f || (l > 0 && layerWeights[l] < 0.5f)) continue;
                    sprite = _sprite[k];
                    any = true;
                }
                if (any && IsLive(c.Target)) c.SpriteWrite!(c.Target, sprite);
                continue;
            }
            var value = c.Default;
            var touched = false;
            for (var l = 0; l < _layers; l++)
            {
                var k = l * n + ch;
                var w = _weight[k];
                if (w <= 0f) continue;
                // A state that does not animate this channel holds it at its unanimated value.
                var total = MathF.Max(_layerWeight[l], w);
                var layerValue = (_sum[k] + (total - w) * c.Default) / total;
                var lw = l == 0 ? 1f : Math.Clamp(layerWeights[l], 0f, 1f);
                value = touched ? value + (layerValue - value) * lw : c.Default + (layerValue - c.Default) * lw;
                touched = true;
            }
            if (!touched || !IsLive(c.Target)) continue;
            switch (c.Kind)
            {
                case ChannelKind.Float:
                    c.Access!.Set(c.Target, value);
                    break;
                case ChannelKind.Active:
                    var active = value > 0.5f;
                    var o = (SceneObject)c.Target;
                    if (o.ActiveSelf != active) o.SetActive(active);
                    break;
                case ChannelKind.MaterialFloat:
                    var m = (Material)c.Target;
                    if (m.GetFloat(c.MaterialProperty) != value) m.SetFloat(c.MaterialProperty, value);
                    break;
            }
        }
    }

    private static bool IsLive(object target) => target is not EngineObject e || !e.IsDestroyed;

    /// <summary>
    /// Fires the clip's events whose time is passed by play going from <paramref name="from"/> to
    /// <paramref name="to"/> (seconds since the state began; backwards when <paramref name="to"/>
    /// is smaller). An event fires when its time is in (from, to], or [from, to] when
    /// <paramref name="includeStart"/>; a looping clip passes each event once per loop. False when
    /// a handler disabled or destroyed the player (the caller stops for this frame).
    /// </summary>
    public bool FireEvents(AnimationClip clip, double from, double to, bool includeStart)
    {
        var events = clip.Events;
        if (events.Count == 0 || from == to && !includeStart) return true;
        var length = (double)clip.Length;
        var version = clip.EventsVersion;
        if (!clip.Loop || length <= 0)
        {
            // Past the end of a one-shot clip nothing moves: its last events fired on arrival.
            var f = length > 0 ? Math.Min(from, length) : from;
            var t2 = length > 0 ? Math.Min(to, length) : to;
            if (f == t2 && from != to && !includeStart) return true;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (!Passes(e.Time, f, t2, includeStart)) continue;
                if (!Fire(clip, e) || clip.EventsVersion != version) return owner.IsActiveAndEnabled;
            }
            return true;
        }
        var forward = to >= from;
        var first = (long)Math.Floor(Math.Min(from, to) / length);
        var last = (long)Math.Floor(Math.Max(from, to) / length);
        if (last - first > MaxPassesPerStep) first = last - MaxPassesPerStep;
        for (var n = 0L; n <= last - first; n++)
        {
            var cycle = forward ? first + n : last - n;
            var start = cycle * length;
            for (var j = 0; j < events.Count; j++)
            {
                var e = forward ? events[j] : events[events.Count - 1 - j];
                var t = start + e.Time;
                if (!Passes(t, from, to, includeStart)) continue;
                if (!Fire(clip, e) || clip.EventsVersion != version) return owner.IsActiveAndEnabled;
            }
        }
        return true;
    }

    private static bool Passes(double t, double from, double to, bool includeStart) =>
        to >= from
            ? (includeStart ? t >= from : t > from) && t <= to
            : (includeStart ? t <= from : t < from) && t >= to;

    private bool Fire(AnimationClip clip, AnimationEvent e)
    {
        if (e.Function.Length == 0) return true;
        var target = owner.Owner;
        _receivers.Clear();
        _receivers.AddRange(target.ComponentList);
        var received = false;
        var argument = e.BoxedFloat;
        for (var i = 0; i < _receivers.Count; i++)
        {
            if (Messaging.DeliverTo(_receivers[i], e.Function, argument, hasArgument: true)) received = true;
        }
        _receivers.Clear();
        if (!received && (_warned ??= []).Add(e))
        {
            var line = "Animation: event '" + e.Function + "' of clip '" + clip.Name + "' at " + e.Time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) +
                       "s has no receiver on '" + target.Name + "'";
            if (e.Option == MessageOption.RequireReceiver) EngineLog.Error(line, owner);
            else EngineLog.Warning(line, owner);
        }
        return owner.IsActiveAndEnabled && !target.IsDestroyed;
    }
}
