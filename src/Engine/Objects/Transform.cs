/*
 * Keeps one object's place in the hierarchy and turns its local position, rotation and scale into
 * world values on demand. Setters store local values and call MarkDirty, which flags this
 * transform and its descendants; the next world read goes through EnsureWorld, which brings the
 * ancestors up to date first. World setters convert their value into the parent's space and store
 * it as a local one, so the caches can be rebuilt from local values at any time. SetParent and
 * DetachFromParentForDestroy keep the parent link, the parent's child list and the scene's roots
 * in step.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale in a parent's space. World values are cached and recomputed only after a
/// change here or above. Left-handed, y up: a yaw of +90 degrees turns forward (0,0,1) into (1,0,0).
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// List order is sibling order. This list and the children's _parent fields describe the same
    /// links, so both sides must change together.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Starts true so that the first world read computes the three caches below instead of
    /// returning their initial values.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    internal Transform()
    {
    }

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>
    /// The live list, not a copy: reparenting a child while enumerating it makes the enumerator
    /// throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Repeated products, as in Rotate, drift from unit length; normalizing on each write
            // stops the error from building up and distorting the world matrix.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _localToWorld.Translation;
        }
        set
        {
            // Depends on the parent's matrix alone, not on this transform's rotation or scale.
            // Under an unrotated, unscaled parent at (10,0,0), a world value of (12,0,0) is stored
            // as (2,0,0).
            LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _rotation;
        }
        set
        {
            // Solves world = parent * local for local. The inverse goes on the left because the
            // right factor of a quaternion product turns first.
            LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale, ignoring the skew a rotated, non-uniformly scaled parent would add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return _lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix: world = local point × this.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted afresh at each read. A matrix without an inverse, such as one with zero scale on an
    /// axis, gives identity, so InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    public int SiblingIndex
    {
        get => _parent == null ? SceneGraph.RootIndex(GameObject) : _parent._children.IndexOf(this);
        set
        {
            if (_parent == null)
            {
                // Setting the index has no effect on a root; only the getter asks SceneGraph for
                // its place.
                return;
            }
            List<Transform> siblings = _parent._children;
            // Removal comes first, so the index counts places among the other siblings. With A, B,
            // C, setting A to 2 leaves B, C and inserts at 2, giving B, C, A; a value of 5 is
            // clamped to 2 with the same result.
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    public Transform GetChild(int index) => _children[index];

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// The walk starts at this transform, so it counts as its own child; SetParent relies on that
    /// to refuse a transform as its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the root of the active scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent || IsDestroyed)
        {
            return;
        }
        // Walking up from the new parent must not meet this transform: in a cycle, loops that
        // climb to a null parent, such as Root, would not end.
        if (parent != null && (parent.IsDestroyed || parent.IsChildOf(this)))
        {
            EngineLog.Error("Cannot parent " + Name + " under " + parent.Name + ": it would make a cycle or use a destroyed parent");
            return;
        }
        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            // Read before the links change, because these values come from the old parent's chain.
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            SceneGraph.RemoveRoot(GameObject);
        }
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            SceneGraph.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            // Writes the fields directly, so that one MarkDirty after all three is enough. The
            // world values saved above are turned into the new parent's space; a root takes them
            // as they are.
            _localPosition = parent == null ? worldPosition : parent.InverseTransformPoint(worldPosition);
            _localRotation = parent == null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            // Per axis, a world scale of 6 under a parent scale of 2 becomes a local scale of 3.
            _localScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
        }
        // Needed even when worldPositionStays is false: the local values are the same, but they
        // now combine with another parent.
        MarkDirty();
        GameObject.UpdateActiveInHierarchy();
    }

    /// <summary>Finds a descendant by a relative path of names, such as "Camera/Windows".</summary>
    public Transform? Find(string path)
    {
        // Descends one level per segment. "Camera/Windows" has its slash at 6, so the first pass
        // looks for "Camera" and leaves "Windows", which the second pass takes whole because no
        // slash remains.
        Transform current = this;
        ReadOnlySpan<char> rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> segment = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (segment.Length == 0)
            {
                // Empty segments are skipped, so leading, trailing and doubled slashes have no
                // effect, and an empty path returns this transform.
                continue;
            }
            Transform? next = null;
            List<Transform> children = current._children;
            for (int i = 0; i < children.Count; i++)
            {
                // An exact, case-sensitive match. The first child of that name is taken, and later
                // namesakes are not tried even if the rest of the path fails below it.
                if (segment.SequenceEqual(children[i].GameObject.Name))
                {
                    next = children[i];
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

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// Applies rotation only, so length is kept; TransformVector applies scale as well, and neither
    /// adds the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Rotates by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Rotations.Euler(eulerDegrees);

    /// <summary>Turns forward towards a world point, keeping world up as up.</summary>
    public void LookAt(Vector3 target)
    {
        Vector3 direction = target - Position;
        // The limit is on the squared length, so a target within about 1e-6 units leaves the
        // rotation alone: so short a direction gives no dependable heading.
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Rotations.LookRotation(direction, Vector3.UnitY);
        }
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            SceneGraph.RemoveRoot(GameObject);
        }
    }

    /// <summary>
    /// A divisor near zero returns the dividend, which keeps infinity and NaN out of the local
    /// scale: 6 over 2 gives 3, but 6 over 0 gives 6.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Setting position, rotation and scale in a row walks the subtree at most once, as later calls
    /// stop at the flag. A local value changed without this call would leave stale world values
    /// here and below.
    /// </summary>
    private void MarkDirty()
    {
        // A dirty transform's descendants are dirty too: a child is recomputed only through a clean parent.
        if (_worldDirty)
        {
            return;
        }
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    private void EnsureWorld()
    {
        if (!_worldDirty)
        {
            return;
        }
        // Points are rows, so the leftmost matrix applies first: scale, rotation, translation.
        // With scale 2, no rotation and translation (5,0,0), the point (1,0,0) becomes (7,0,0).
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Reading the parent's property runs its EnsureWorld, so the ancestors are clean
            // before this transform is, which is the rule MarkDirty's early return depends on. The
            // matrix product has the local factor on the left and the quaternion product has it on
            // the right, yet both apply it first.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _rotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            // Multiplied axis by axis: a parent scale of 2 and a local scale of 3 give 6, whatever
            // the rotations are.
            _lossyScale = _parent.LossyScale * _localScale;
        }
        _worldDirty = false;
    }
}
