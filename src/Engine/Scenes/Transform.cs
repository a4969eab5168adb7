using System.Numerics;
using Vornhaus.Engine.Mathematics;

namespace Vornhaus.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object hierarchy.
/// Right-handed, Y up; an object looks along its local -Z (<see cref="Forward"/>). World matrices are
/// cached and recomputed only after a change somewhere up the chain.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    private static long stamps;
    private long stamp;

    /// <summary>
    /// Changes on every change of this transform or an ancestor; renderers and physics compare it. It is
    /// the latest change stamp along the parent chain, so a write costs nothing below the written transform.
    /// </summary>
    public long Version
    {
        get
        {
            var v = stamp;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                if (p.stamp > v)
                {
                    v = p.stamp;
                }
            }

            return v;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            // Animation writes every joint every frame; an unchanged value must not re-dirty the subtree.
            if (localPosition == value)
            {
                return;
            }

            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (localRotation == q)
            {
                return;
            }

            localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale == value)
            {
                return;
            }

            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll; applied Z, X, Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (dirty)
            {
                Recompute();
            }

            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Transform Root => Parent is null ? this : Parent.Root;

    public Transform GetChild(int index) => children[index];

    /// <summary>Finds a descendant by a slash-separated path of names, as in "Body/Head".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Finds the first descendant with the name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            var found = child.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this object under another (or to the scene root with null).</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        if (Parent is null)
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }
        else
        {
            Parent.children.Remove(this);
        }

        Parent = parent;
        SceneObject.HierarchyChanged();
        if (parent is null)
        {
            (SceneObject.Scene ?? SceneObject.Runtime.Scenes.ActiveScene).AddRoot(SceneObject);
        }
        else
        {
            parent.children.Add(this);
            SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }

        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }

        MarkDirty();
        SceneObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns the object so that its forward axis points at the target.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up ?? Vector3.UnitY);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    internal void ClearParentForDestroy()
    {
        Parent = null;
        SceneObject.HierarchyChanged();
    }

    private void MarkDirty()
    {
        // Tests run several runtimes on their threads; one counter keeps every stamp newer than the last.
        stamp = Interlocked.Increment(ref stamps);
        MarkSubtreeDirty();
    }

    // A dirty transform's descendants are dirty too (one is cleaned only through its parent chain), so a
    // second write before the next read walks nothing; descendants see it through Version.
    private void MarkSubtreeDirty()
    {
        if (dirty)
        {
            return;
        }

        dirty = true;
        foreach (var child in children)
        {
            child.MarkSubtreeDirty();
        }
    }

    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
        dirty = false;
    }
}
