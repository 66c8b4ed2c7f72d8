using System.Numerics;

namespace Shirokage.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived on
/// read, so a moved parent carries its children without any bookkeeping. A change of parent refreshes
/// the active-in-hierarchy state of the moved object and everything below it.
/// Conventions: y is up, +z is forward, +x is right.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The scale in world space, assuming no rotated non-uniform parents (enough for a top-down game).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The rotation about y in degrees, as the object's heading seen from above.</summary>
    public Vector3 EulerAngles => Rotations.ToEulerDegrees(Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var unrotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(
            scale.X == 0 ? 0 : unrotated.X / scale.X,
            scale.Y == 0 ? 0 : unrotated.Y / scale.Y,
            scale.Z == 0 ? 0 : unrotated.Z / scale.Z);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so that its forward points at the target, keeping world up as up.</summary>
    public void LookAt(Vector3 target) => Rotation = Rotations.LookRotation(target - Position, Vector3.UnitY);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>
    /// Moves this transform under a new parent. While a frame runs the change is applied at the end of the
    /// frame, so no hierarchy walk of this frame sees a half-moved tree.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (SceneObject.World is { } world && world.Loop.InFrame && SceneObject.IsLive)
        {
            world.Loop.QueueReparent(this, parent, keepWorldPosition);
            return;
        }
        ApplyParent(parent, keepWorldPosition);
    }

    internal void ApplyParent(Transform? parent, bool keepWorldPosition)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
            }
        }
        var wasActive = SceneObject.ActiveInHierarchy;
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        SceneObject.World.HierarchyVersion++;
        SceneObject.RefreshActiveInHierarchy();
        if (keepWorldPosition)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }
        if (parent is not null && SceneObject.IsLive && !parent.SceneObject.IsLive)
        {
            throw new InvalidOperationException("A live object cannot be parented under an object that is not yet created.");
        }
        if (parent is not null)
        {
            SceneObject.Scene = parent.SceneObject.Scene;
        }
        if (SceneObject.IsLive && wasActive != SceneObject.ActiveInHierarchy)
        {
            SceneObject.PropagateActiveChange(SceneObject.ActiveInHierarchy);
        }
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
        SceneObject.World.HierarchyVersion++;
        SceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>Moves this transform to the first place among its parent's children (drawn first, laid out first).</summary>
    public void SetAsFirstSibling()
    {
        if (Parent is { } parent && parent.children.Remove(this))
        {
            parent.children.Insert(0, this);
        }
    }

    /// <summary>The child with the given name, searching direct children only.</summary>
    public Transform? Find(string name) => children.FirstOrDefault(c => c.SceneObject.Name == name);

    /// <summary>The first descendant (depth first, hierarchy order) with the given name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
            if (child.FindDeep(name) is { } found)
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
}
