/*
 * Stores local position, rotation and scale as the source of truth and derives the world matrix
 * from them on demand. Placement setters mark this transform and its descendants dirty, and the
 * next read of LocalToWorld rebuilds the matrix, asking the parent for its own first. World-space
 * setters convert their input through the parent and end in the local setters. SetParent goes
 * through the world, while LinkParent edits the parent and child links directly and leaves dirty
 * marking to its caller. Subclasses follow changes through the empty virtual hooks.
 */
using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy. Children are
/// kept in sibling order, which is also the draw order.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read of LocalToWorld computes the matrix instead of returning
    /// the initial identity.
    /// </summary>
    private bool _worldDirty = true;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// Hands out the live list, so relinking while a caller enumerates it breaks the enumeration.
    /// </summary>
    internal List<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
            OnLocalPositionAssigned();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkWorldDirty(); }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                // Row-vector order: scale, rotate, translate, then the parent. A child at x = 1
                // under an unrotated parent at x = 10 with scale 2 lands at 1 * 2 + 10 = 12.
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A matrix without an inverse, such as one with a zero scale on an
    /// axis, yields identity.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // Goes through LocalPosition, so the assignment hook runs for world positions too.
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Concatenate applies its first argument first: the local turn, then the parent's. The
        // setter undoes the parent's turn after the wanted world rotation to get back the local
        // one.
        get => _parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>Scale along the world axes, ignoring skew.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the scene root), by default keeping its world placement.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        // A null parent does not return early even for a root, so the world still handles that
        // request.
        if (parent == _parent && parent is not null) return;
        if (parent is not null)
        {
            // The walk starts at the new parent itself, so parenting a transform to itself is
            // refused as well. A cycle would make the upward loops here run forever.
            for (var t = parent; t != null; t = t._parent)
            {
                if (t == this) throw new InvalidOperationException("cannot parent '" + Name + "' under its own descendant");
            }
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPosition)
        {
            // World values must be read before the relink, because afterwards the getters would go
            // through the new parent.
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        Owner.World.Reparent(Owner, parent?.Owner);
        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
            // Solves worldScale = local * parent scale per axis for the new parent. It writes the
            // field directly, hence the explicit marking below.
            _localScale = _parent is null ? worldScale : SafeDivide(worldScale, _parent.LossyScale);
            MarkWorldDirty();
        }
        else
        {
            MarkWorldDirty();
        }
    }

    /// <summary>
    /// An index that is negative or past the end appends. The range is checked after removal from
    /// the old list, so a move within one parent counts the siblings without this one. Hooks run
    /// last, once both lists and the parent field agree.
    /// </summary>
    internal void LinkParent(Transform? parent, int index = -1)
    {
        var old = _parent;
        old?._children.Remove(this);
        _parent = parent;
        if (parent is not null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        old?.OnChildrenChanged();
        parent?.OnChildrenChanged();
        OnParentChanged();
    }

    /// <summary>
    /// Takes over the place of <paramref name="old"/> (a plain transform being replaced by a
    /// specialised one): placement, parent slot and children.
    /// </summary>
    internal void AdoptPlaceOf(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        // Replaces the old entry in its own slot so that sibling order, and with it draw order, is
        // unchanged.
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        old._parent = null;
        _children.AddRange(old._children);
        old._children.Clear();
        // The children must point at the new transform, or their world matrices would still be
        // built from the old one.
        foreach (var c in _children) c._parent = this;
        _worldDirty = true;
        MarkWorldDirty();
    }

    /// <summary>Sets the local position without the assignment hook (for subclasses that derive it).</summary>
    private protected void SetLocalPositionDerived(Vector3 value)
    {
        // An unchanged value stops here, so repeated derivation does not dirty the subtree or run
        // placement hooks again.
        if (_localPosition == value) return;
        _localPosition = value;
        MarkWorldDirty();
    }

    /// <summary>After <see cref="LocalPosition"/> (or <see cref="Position"/>) was assigned.</summary>
    private protected virtual void OnLocalPositionAssigned() { }

    /// <summary>After this transform moved under another parent (or to the root).</summary>
    private protected virtual void OnParentChanged() { }

    /// <summary>After a child was added, removed or moved to another sibling index.</summary>
    private protected virtual void OnChildrenChanged() { }

    /// <summary>When the world placement of this transform (or an ancestor) changed.</summary>
    private protected virtual void OnPlacementChanged() { }

    public int SiblingIndex
    {
        get => _parent is null ? Owner.World.RootIndexOf(Owner) : _parent._children.IndexOf(this);
        set
        {
            if (_parent is null)
            {
                Owner.World.SetRootIndex(Owner, value);
                return;
            }
            var list = _parent._children;
            list.Remove(this);
            // Clamped to the count after removal: in [a, b, c], setting a to 2 leaves [b, c] and
            // inserts at 2, giving [b, c, a]. This is also how int.MaxValue means last.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            _parent.OnChildrenChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a descendant by a "/"-separated path of child names; empty finds this transform.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        if (string.IsNullOrEmpty(path)) return this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" finds the same as "a/b".
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current._children)
            {
                // The first sibling with the name wins, and the search does not come back to try a
                // later one if the rest of the path fails.
                if (c.Owner.Name == part) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Also true when other is this transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    private void MarkWorldDirty()
    {
        OnPlacementChanged();
        // Only a dirty leaf can stop here. With children the walk goes on even when already dirty,
        // so that their placement hooks run too.
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkWorldDirty();
    }

    /// <summary>
    /// An axis with a zero divisor keeps its undivided value: 6 / 2 gives 3, 6 / 0 stays 6.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? a.X : a.X / b.X, b.Y == 0 ? a.Y : a.Y / b.Y, b.Z == 0 ? a.Z : a.Z / b.Z);
}
