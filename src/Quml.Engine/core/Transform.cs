using System.Numerics;

namespace Quml.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and the object's place in the hierarchy.</summary>
public class Transform : Component
{
    readonly List<Transform> _children = [];

    public Transform() { }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Maps local points to world points.</summary>
    public Matrix4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4.TRS(LocalPosition, LocalRotation, LocalScale);
            return Parent is null ? local : Parent.LocalToWorldMatrix * local;
        }
    }

    /// <summary>Maps world points to local points.</summary>
    public Matrix4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.MultiplyPoint3x4(Vector3.Zero);
        set => LocalPosition = Parent is null ? value : Parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion Rotation => Parent is null ? LocalRotation : Parent.Rotation * LocalRotation;

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the root of its scene), keeping its local values.</summary>
    public void SetParent(Transform? parent)
    {
        if (parent == this) throw new ArgumentException("an object cannot be its own parent", nameof(parent));
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new ArgumentException("an object cannot be parented under its own child", nameof(parent));
        if (Parent == parent) return;
        var wasActive = SceneObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        SceneObject.OnParentChanged(wasActive);
    }

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.SceneObject.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    internal void DetachFromParentForDestroy() => Parent?._children.Remove(this);
}
