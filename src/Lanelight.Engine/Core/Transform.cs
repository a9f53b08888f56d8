using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are derived through a
/// cached local-to-world matrix that is invalidated for the whole subtree when anything above changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Grows by one each time the world matrix of this transform changes (moved, or an ancestor moved).</summary>
    public int ChangeCount { get; private set; }

    /// <summary>Colliders and bodies the physics keeps on this object: while any is not parked, a move is reported to it.</summary>
    internal int PhysicsMembers;

    /// <summary>Those of <see cref="PhysicsMembers"/> on a body set aside: they catch up when it is simulated again.</summary>
    internal int ParkedPhysicsMembers;

    /// <summary>A move is already waiting in the physics' queue.</summary>
    internal bool PhysicsMoveQueued;

    /// <summary>The static body the colliders under this root share, while there are any.</summary>
    internal StaticBodyGroup? StaticGroup;

    /// <summary>The static body the static bodies lying still under this root share, while there are any.</summary>
    internal StaticBodyGroup? LyingBodiesGroup;

    /// <summary>
    /// Grows whenever an object joins or leaves the subtree under this transform or gains or loses a component:
    /// what keeps lists of things below it (a canvas's layout controllers) looks again only when it grew.
    /// </summary>
    internal int SubtreeVersion { get; private set; }

    internal void NoteSubtreeChanged()
    {
        for (var t = this; t != null; t = t.Parent) t.SubtreeVersion++;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    // A value set again as it was changes nothing: the subtree and the physics on it stay up to date (the follower
    // turns the avatar to its heading every frame, mostly to the one it has).
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value == _localPosition) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var rotation = Quaternion.Normalize(value);
            if (rotation == _localRotation) return;
            _localRotation = rotation;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale) return;
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.ToEulerDegrees();
        set => LocalRotation = VectorExtensions.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent == null ? local : local * Parent.LocalToWorldMatrix;
                _worldDirty = false;
                _inverseDirty = true;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var m = LocalToWorldMatrix;
            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(m, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.ToEulerDegrees();
        set => Rotation = VectorExtensions.FromEulerDegrees(value);
    }

    /// <summary>The world scale, assuming no skew (per-axis product of the scales up the chain).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Makes room for this many children at once, for a parent about to be given them, rather than growing as they come.</summary>
    public void EnsureChildCapacity(int count)
    {
        if (_children.Capacity < count) _children.Capacity = count;
    }

    public int GetSiblingIndex() => Parent == null ? GameObject.Scene?.IndexOfRoot(GameObject) ?? 0 : Parent._children.IndexOf(this);

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Reparents this transform; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        if (Parent != null)
        {
            Parent.RemoveFromChildren(this);
            Parent.NoteSubtreeChanged();
        }
        else GameObject.Scene?.RemoveRoot(GameObject);

        Parent = parent;
        GameObject.World.HierarchyVersion++;
        NoteSubtreeChanged();
        if (parent != null)
        {
            parent._children.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene, asRoot: false);
        }
        else
        {
            GameObject.Scene?.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            Rotation = worldRot;
            Position = worldPos;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
            else
            {
                _localScale = worldScale;
            }
        }
        MarkDirty();
        GameObject.OnHierarchyActivationMaybeChanged(wasActive);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void DetachChild(Transform child)
    {
        RemoveFromChildren(child);
        GameObject.World.HierarchyVersion++;
        NoteSubtreeChanged();
    }

    /// <summary>
    /// Looks for the child from both ends at once: a part's layer has a thousand children, and pools take back the one
    /// they put away last while a part's unload lets go of them first to last; either is found at once.
    /// </summary>
    private void RemoveFromChildren(Transform child)
    {
        var children = _children;
        for (int low = 0, high = children.Count - 1; low <= high; low++, high--)
        {
            if (children[high] == child)
            {
                children.RemoveAt(high);
                return;
            }
            if (children[low] == child)
            {
                children.RemoveAt(low);
                return;
            }
        }
    }

    private void MarkDirty()
    {
        _worldDirty = true;
        _inverseDirty = true;
        ChangeCount++;
        if (PhysicsMembers != ParkedPhysicsMembers && !PhysicsMoveQueued) GameObject.World.Physics.NoteMoved(this);
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }
}
