using System.Numerics;
using System.Runtime.InteropServices;

namespace Quml.Engine;

/// <summary>
/// A transform's local values and state in native memory, where native code (the Lua binding's property dispatch)
/// reads and writes them without entering managed code. The layout is shared with that code.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct TransformBlock
{
    public Vector3 LocalPosition;
    public Quaternion LocalRotation;
    public Vector3 LocalScale;
    /// <summary><see cref="TransformBlock.Parented"/> and <see cref="TransformBlock.Destroyed"/>, kept current by the transform.</summary>
    public int Flags;

    /// <summary>The transform has a parent: its world values are not its local ones.</summary>
    public const int Parented = 1;

    /// <summary>The engine has destroyed the transform's object.</summary>
    public const int Destroyed = 2;
}

/// <summary>Position, rotation and scale of a scene object relative to its parent, and the object's place in the hierarchy.</summary>
public unsafe class Transform : Component
{
    readonly List<Transform> _children = [];
    readonly TransformBlock* _block;

    public Transform()
    {
        _block = (TransformBlock*)NativeMemory.AllocZeroed((nuint)sizeof(TransformBlock));
        _block->LocalRotation = Quaternion.Identity;
        _block->LocalScale = Vector3.One;
    }

    // The block goes with the transform: whatever reads it natively holds the transform (the Lua binding's object table does).
    ~Transform() => NativeMemory.Free(_block);

    /// <summary>
    /// The native block of this transform's local values (see <see cref="TransformBlock"/>), valid while the transform
    /// is reachable. Writing it is writing <see cref="LocalPosition"/>, <see cref="LocalRotation"/> and <see cref="LocalScale"/>.
    /// </summary>
    public TransformBlock* Block => _block;

    public Vector3 LocalPosition
    {
        get => _block->LocalPosition;
        set => _block->LocalPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _block->LocalRotation;
        set => _block->LocalRotation = value;
    }

    public Vector3 LocalScale
    {
        get => _block->LocalScale;
        set => _block->LocalScale = value;
    }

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
        // A root's world position is its local one, exactly: no matrices for it.
        get => Parent is null ? LocalPosition : LocalToWorldMatrix.MultiplyPoint3x4(Vector3.Zero);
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
        if (parent is null) _block->Flags &= ~TransformBlock.Parented;
        else _block->Flags |= TransformBlock.Parented;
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

    private protected override void OnMarkedDestroyed() => _block->Flags |= TransformBlock.Destroyed;
}
