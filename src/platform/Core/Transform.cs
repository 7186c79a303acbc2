using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are derived
/// on demand from the chain of parents; the world matrix is kept between reads and derived again
/// once any transform on the way to the root has changed (every change takes a new stamp).
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private static long s_lastStamp;
    private long _stamp = Interlocked.Increment(ref s_lastStamp);

    // The world matrix as last derived, and the chain stamp it was derived at (0: never; stamps start at 1).
    [NonSerialized]
    private Matrix4x4 _localToWorld;

    [NonSerialized]
    private long _matrixStamp;

    // The inverse of the world matrix, for the transforms whose children are placed in world space (made on
    // first use, so that other transforms carry nothing for it).
    [NonSerialized]
    private InverseCache? _inverse;

    // The static colliders on or below this transform, told of every change (null while there are none).
    [NonSerialized]
    internal TransformWatchers? Watchers;

    // The reach wait measuring this transform's world z, told of its changes (null while none is parked on it).
    [NonSerialized]
    internal ReachYieldInstruction? ReachWait;

    // The rectangle of this object once the UI pass has laid it out: told of every change, so that the pass can
    // leave out the parts of its trees where nothing changed (null for objects the pass never reached).
    [NonSerialized]
    internal RectTransform? UiRect;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set
        {
            _localRotation = Rotation.Euler(value);
            Touch();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotation.ToEuler(WorldRotation);
        set => WorldRotation = Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        set
        {
            if (Parent == null)
            {
                _localPosition = value;
            }
            else
            {
                _localPosition = Vector3.Transform(value, Parent.WorldToLocalMatrix);
            }

            Touch();
        }
    }

    public Quaternion WorldRotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.WorldRotation * _localRotation);
        set
        {
            _localRotation = Parent == null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(Parent.WorldRotation) * value);
            Touch();
        }
    }

    /// <summary>Scale in world space, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, WorldRotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, WorldRotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, WorldRotation);

    /// <summary>Row-vector matrix (point * matrix) from this object's space to the world.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Read far more often than changed (every world position asks its parents): kept until a
            // transform on the way to the root changes, which the chain's stamp tells.
            var stamp = ChainStamp;
            if (stamp != _matrixStamp)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent == null ? local : local * Parent.LocalToWorldMatrix;
                _matrixStamp = stamp;
            }

            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Inverted again only when the world matrix was derived again (same matrix, same inverse).
            var world = LocalToWorldMatrix;
            var cache = _inverse ??= new InverseCache();
            if (cache.Stamp != _matrixStamp)
            {
                Matrix4x4.Invert(world, out cache.Matrix);
                cache.Stamp = _matrixStamp;
            }

            return cache.Matrix;
        }
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Wheel").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        ChildrenChanged(Parent);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent != null && parent.IsChildOf(this))
        {
            Log.Error($"Cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'.");
            return;
        }

        var worldPosition = Position;
        var worldRotation = WorldRotation;
        var worldScale = LossyScale;

        Parent?._children.Remove(this);
        ChildrenChanged(Parent);
        Parent = parent;
        parent?._children.Add(this);
        ChildrenChanged(parent);
        Touch();

        if (worldPositionStays)
        {
            Position = worldPosition;
            WorldRotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
            Touch();
        }

        GameObject.OnParentChanged();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        WorldRotation = rotation;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? Vector3.Transform(translation, WorldRotation) : translation;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Rotation.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            _localRotation = Quaternion.Normalize(_localRotation * q);
            Touch();
        }
        else
        {
            WorldRotation = q * WorldRotation;
        }
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            WorldRotation = Rotation.LookRotation(direction, up);
        }
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, WorldRotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(WorldRotation));

    internal List<Transform> ChildList => _children;

    internal void CopyLocalsFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        Touch();
    }

    internal void AttachChildRaw(Transform child)
    {
        child.Parent = this;
        _children.Add(child);
        ChildrenChanged(this);
        child.Touch();
    }

    internal void DetachFromParentRaw()
    {
        Parent?._children.Remove(this);
        ChildrenChanged(Parent);
        Parent = null;
        Touch();
    }

    /// <summary>
    /// The newest change stamp on the way from here to the root. It differs from an earlier reading
    /// whenever this transform's world pose or scale may have changed since (a local change, here or in
    /// a parent, or a new parent), so a cached world pose can be kept while it stays the same.
    /// </summary>
    internal long ChainStamp
    {
        get
        {
            var stamp = _stamp;
            for (var p = Parent; p != null; p = p.Parent)
            {
                if (p._stamp > stamp)
                {
                    stamp = p._stamp;
                }
            }

            return stamp;
        }
    }

    /// <summary>The newest stamp handed out: the same as at an earlier reading while no transform has changed.</summary>
    internal static long LastTouch => Volatile.Read(ref s_lastStamp);

    /// <summary>The stamp of this transform's own latest change (local pose, scale or parent).</summary>
    internal long LocalStamp => _stamp;

    /// <summary>Every local change takes a stamp newer than any handed out before, in any engine.</summary>
    private void Touch()
    {
        _stamp = Interlocked.Increment(ref s_lastStamp);
        Watchers?.Touched();
        ReachWait?.SubjectMoved();
        UiRect?.MarkChanged();
    }

    // The children of a laid-out UI object decide what the pass reaches and the order it draws in.
    private static void ChildrenChanged(Transform? owner)
    {
        if (owner?.UiRect != null)
        {
            UISystem.StructureChanged();
        }
    }
}

/// <summary>A transform's inverted world matrix and the chain stamp of the world matrix it was inverted from.</summary>
internal sealed class InverseCache
{
    public Matrix4x4 Matrix;
    public long Stamp;
}

public enum Space
{
    World,
    Self,
}
