/*
 * Setup builds one tree of 200 objects, keeps it live and captures a template from it; the
 * benchmarks then produce an equal tree by hand, from the template or from the live tree. All
 * three hand their copy to Finish, which removes it and steps the world, so the tree from Setup is
 * the one that stays between operations. World, sprite, template and live tree are shared by the
 * operations.
 */
using BenchmarkDotNet.Attributes;
using Felt.Engine;

namespace Felt.Benchmarks.Assets;

/// <summary>
/// Copying a 200-object template (each object with a sprite renderer and a behaviour holding
/// references): time and bytes per copy, against making the same objects by hand. Each operation
/// makes a copy, destroys it and runs a frame, the steady state of a pool or a list being filled.
/// </summary>
[MemoryDiagnoser]
public class SpawnBenchmarks
{
    public sealed class Slot : Behaviour
    {
        public int Index;
        public string Label = "slot";
        /// <summary>
        /// Points to another object of the same tree, so a copy has object references to carry as
        /// well as plain values.
        /// </summary>
        public SceneObject? Parent;
        public SpriteRenderer? Renderer;
        public float[] Weights = [1, 2, 3];
    }

    private World _world = null!;
    private Template _template = null!;
    private SceneObject _live = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "felt-bench"),
            Clock = new FixedStepClock(1.0 / 60),
            Reachability = NetworkReachability.ViaLocalNetwork,
        });
        _world.Start();
        var sprite = _sprite = Sprite.FromTexture(new Texture(4, 4));
        var root = new SceneObject(_world, "Root");
        // The root counts as object 1; 19 groups of 1 + 9 objects bring count to 191, and the last
        // loop adds extras 191 to 199, for 200 in total.
        var count = 1;
        for (var i = 0; i < 19; i++)
        {
            var group = Add(root, "Group" + i, sprite, count++);
            for (var k = 0; k < 9 && count < 200; k++) Add(group, "Item" + k, sprite, count++);
        }
        while (count < 200) Add(root, "Extra" + count, sprite, count++);
        _live = root;
        _template = Template.Capture(root);
    }

    private SceneObject Add(SceneObject parent, string name, Sprite sprite, int index)
    {
        var o = new SceneObject(_world, name);
        o.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        var s = o.AddComponent<Slot>();
        s.Index = index;
        s.Parent = parent;
        s.Renderer = r;
        return o;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private Sprite _sprite = null!;

    [Benchmark(Baseline = true)]
    public int MakeByHand()
    {
        // Must keep the same shape as the tree in Setup, or the baseline no longer does comparable
        // work.
        var root = new SceneObject(_world, "Root");
        var count = 1;
        for (var i = 0; i < 19; i++)
        {
            var group = Add(root, "Group" + i, _sprite, count++);
            for (var k = 0; k < 9 && count < 200; k++) Add(group, "Item" + k, _sprite, count++);
        }
        while (count < 200) Add(root, "Extra" + count, _sprite, count++);
        return Finish(root);
    }

    [Benchmark]
    public int SpawnTemplate() => Finish(_template.Spawn());

    [Benchmark]
    public int SpawnLiveObject() => Finish(Spawner.Spawn(_live));

    private int Finish(SceneObject copy)
    {
        // Read before the copy is destroyed; 19 groups and 9 extras give 28.
        var n = copy.Transform.ChildCount;
        _world.DestroyNow(copy);
        _world.RunFrame();
        return n;
    }
}
