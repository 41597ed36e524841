using System.Numerics;

namespace Furrow.Engine;

/// <summary>Local position, rotation and scale of a scene object; world values are derived from the parent chain.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    /// <summary>Told when the pose is set from outside (a placement, a script); physics bodies follow it.</summary>
    internal IPoseListener? PoseListener { get; set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; NotifyMoved(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); NotifyMoved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; NotifyMoved(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Y, then X, then Z, as scene files write them).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get
        {
            var parent = GameObject.Parent;
            return parent == null ? _localPosition : Vector3.Transform(_localPosition, parent.Transform.WorldMatrix);
        }
        set
        {
            var parent = GameObject.Parent;
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.Transform.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = GameObject.Parent;
            return parent == null ? _localRotation : Quaternion.Normalize(parent.Transform.Rotation * _localRotation);
        }
        set
        {
            var parent = GameObject.Parent;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Transform.Rotation) * value;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Object-to-world matrix (row vectors, System.Numerics convention). Cost: one multiply per ancestor.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var parent = GameObject.Parent;
            return parent == null ? LocalMatrix : LocalMatrix * parent.Transform.WorldMatrix;
        }
    }

    // The world is right-handed, as the renderer draws it: +Y up, +Z an object's forward, so its
    // right hand is -X, and a positive yaw turns it to its left (counter-clockwise seen from above).
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Rotates by Euler degrees about the object's own axes (x, then y, then z as one rotation each if given separately).</summary>
    public void RotateLocal(Vector3 axis, float degrees)
    {
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
    }

    /// <summary>
    /// Place this object at <paramref name="target"/>: world position first, then world rotation. Velocity is kept.
    /// A widget placed at another widget's object takes its anchoring as well, so it shows there on a canvas of any shape.
    /// </summary>
    public void PlaceAt(GameObject target)
    {
        target.ThrowIfDestroyed();
        GameObject.ThrowIfDestroyed();
        var position = target.Transform.Position;
        var rotation = target.Transform.Rotation;
        // Per-frame placements that change nothing (the hand brake on its anchor) stay out of the trace.
        bool moved = position != Position || rotation != Rotation;
        Position = position;
        Rotation = rotation;
        if (GameObject.GetComponent<RectTransform>() is { } mine && target.GetComponent<RectTransform>() is { } theirs) mine.AnchorLike(theirs);
        if (moved) GameObject.Engine?.Trace.Place(GameObject, target);
    }

    /// <summary>Sets the pose without telling the pose listener: used by physics when it writes a body's pose back.</summary>
    internal void SetFromSimulation(Vector3 worldPosition, Quaternion worldRotation)
    {
        var parent = GameObject.Parent;
        if (parent == null)
        {
            _localPosition = worldPosition;
            _localRotation = worldRotation;
            return;
        }
        Matrix4x4.Invert(parent.Transform.WorldMatrix, out var inv);
        _localPosition = Vector3.Transform(worldPosition, inv);
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Transform.Rotation) * worldRotation);
    }

    private void NotifyMoved()
    {
        PoseListener?.PoseSetExternally();
        for (int i = 0; i < GameObject.Children.Count; i++) GameObject.Children[i].Transform.NotifyMovedByParent();
    }

    private void NotifyMovedByParent()
    {
        PoseListener?.PoseSetExternally();
        for (int i = 0; i < GameObject.Children.Count; i++) GameObject.Children[i].Transform.NotifyMovedByParent();
    }
}

/// <summary>Something that mirrors a transform elsewhere (a physics body) and must hear of outside moves.</summary>
internal interface IPoseListener
{
    void PoseSetExternally();
}
