using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Core;

/// <summary>
/// Position, z-rotation and scale of an object relative to its parent. The game is side-on 2D drawn in 3D,
/// so rotation is a single angle about the z axis (degrees, counter-clockwise), like the physics bodies.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    /// <summary>The children in sibling order; a struct so a foreach over it allocates nothing.</summary>
    public ChildList Children => new(_children);
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    /// <summary>Degrees about z.</summary>
    public float LocalRotation { get => _localRotation; set => _localRotation = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set => _localPosition = Parent == null ? value : Vector3.Transform(value, Matrix.Invert(Parent.LocalToWorld));
    }

    public Vector2 Position2D
    {
        get { var p = Position; return new Vector2(p.X, p.Y); }
        set => SetWorldXY(value);
    }

    /// <summary>World rotation in degrees about z (parents' rotations added).</summary>
    public float Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation + _localRotation;
        set => _localRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>
    /// Sets the world x, y and rotation (degrees), keeping the world z: what a physics body hands back each step,
    /// with the parent's matrix worked out once for the position.
    /// </summary>
    public void SetWorldPose2D(Vector2 position, float rotation)
    {
        SetWorldXY(position);
        Rotation = rotation;
    }

    // World x and y, world z kept; the parent's matrix is worked out once.
    private void SetWorldXY(Vector2 position)
    {
        if (Parent == null)
        {
            _localPosition = new Vector3(position.X, position.Y, _localPosition.Z);
            return;
        }
        var parentToWorld = Parent.LocalToWorld;
        float z = Vector3.Transform(_localPosition, parentToWorld).Z;
        _localPosition = Vector3.Transform(new Vector3(position.X, position.Y, z), Matrix.Invert(parentToWorld));
    }

    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Matrix LocalMatrix =>
        Matrix.CreateScale(_localScale) * Matrix.CreateRotationZ(MathHelper.ToRadians(_localRotation)) * Matrix.CreateTranslation(_localPosition);

    public Matrix LocalToWorld => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        var worldPos = Position;
        var worldRot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        GameObject.OnParentChanged();
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    internal void SetParentWhileDestroying()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }
}

/// <summary>A read-only view of a transform's children with an allocation-free enumerator.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform> _list;
    internal ChildList(List<Transform> list) => _list = list;
    public int Count => _list.Count;
    public Transform this[int index] => _list[index];
    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
