/*
 * Holds an object's pose relative to its parent and works out the world pose from it only when
 * asked. Setters write the local fields and call MarkDirty, which marks the whole subtree stale;
 * the next read of a world property goes through Refresh, which first brings the parents up to
 * date. World setters convert their value into the parent's frame and end in the local ones.
 * Reparenting keeps three things in step: the parent's child list, the scene's root list and the
 * scene of each descendant.
 */
using System.Collections;
using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Position, rotation and scale of an object, and its place in the hierarchy. Axes: +X right,
/// +Y up, +Z forward (left-handed); Euler angles in degrees, applied Z, then X, then Y.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// In sibling order. A transform listed here has this one as its _parent, so both sides must
    /// change together.
    /// </summary>
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// Cached by Refresh together with _worldRotation; both are valid only while _dirty is false.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    // The inverse is asked for several times a step (cars place points in their own frame): kept until the pose changes.
    private bool _inverseDirty = true;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    /// <summary>Static physics bodies made for colliders on this object; a move of it is told to the physics.</summary>
    internal int staticBodies { get; set; }

    /// <summary>Grows whenever the world pose of this transform changes (its own or a parent's move).</summary>
    public int version { get; private set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int childCount => _children.Count;

    /// <summary>
    /// The live list, without the copy that GetEnumerator makes: reparenting a child while looping
    /// over it breaks the loop.
    /// </summary>
    internal List<Transform> children => _children;

    public Transform GetChild(int index) => _children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Normalised on each write, so rounding from many small Rotate calls doesn't pile up
            // and distort the matrix.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        // The stored position is in the parent's frame, so a world value goes through the parent's
        // inverse matrix first.
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        // Undoes the parent's rotation, so that parent * local in Refresh gives the requested
        // value again.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Euler.ToEuler(rotation);
        set => rotation = Euler.ToQuaternion(value);
    }

    public Vector3 localEulerAngles
    {
        get => Euler.ToEuler(_localRotation);
        set => localRotation = Euler.ToQuaternion(value);
    }

    /// <summary>The scale in world space, ignoring skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Euler.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Row-vector matrix (points transform as <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (_inverseDirty)
            {
                // A scale of 0 on an axis leaves no inverse; the identity then makes
                // InverseTransformPoint return its input unchanged.
                _worldToLocal = Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        _localPosition = localPos;
        _localRotation = Quaternion.Normalize(localRot);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>
    /// Rotation only, so the length stays. TransformVector also applies scale: with a scale of 2
    /// and no rotation, (0,0,1) stays (0,0,1) here but becomes (0,0,2) there. Only TransformPoint
    /// adds the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    /// <summary>
    /// The Self offset is turned but not scaled, so it is a distance in world units even under a
    /// scaled parent.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var delta = Euler.ToQuaternion(eulers);
        if (relativeTo == Space.Self)
        {
            // The right-hand factor is applied first, so delta turns about the object's own axes;
            // in the World branch it stands on the left and turns about the world's.
            localRotation = _localRotation * delta;
        }
        else
        {
            rotation = delta * rotation;
        }
    }

    /// <summary>
    /// The axis may have any length except zero, which cannot be normalised. The angle is in
    /// degrees.
    /// </summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * delta;
        }
        else
        {
            rotation = delta * rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        // Swings the offset from the point, then turns the object by the same amount. Around the
        // origin, 90 degrees about +Y takes (0,0,1) to (1,0,0).
        position = point + Vector3.Transform(position - point, delta);
        rotation = delta * rotation;
    }

    /// <summary>Turns the transform so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // was.
        if (direction.LengthSquared() > 1e-12f)
        {
            rotation = Euler.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent)
        {
            return;
        }
        // The walk starts at the new parent itself, so parenting to itself is refused too. A cycle
        // would make the loops up the _parent chain, such as root, run forever.
        for (var t = newParent; t is not null; t = t._parent)
        {
            if (t == this)
            {
                Debug.LogError($"Cannot put {name} under its own child {newParent!.name}.");
                return;
            }
        }
        SetParentInternal(newParent, worldPositionStays);
        Runtime.RefreshActivation(gameObject);
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string childName)
    {
        // Goes one level down per part, taking the first child with that name: "a/b" finds a among
        // the direct children, then b among those of a. One missing part makes the whole result
        // null.
        var current = this;
        foreach (var part in childName.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.name == part)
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

    public bool IsChildOf(Transform ancestor)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? gameObject.scene?.roots.IndexOf(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            // Clamped after the removal, when the list is one shorter: among three siblings,
            // int.MaxValue becomes 2, the last place.
            _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        }
        else if (gameObject.scene is { } s)
        {
            s.roots.Remove(gameObject);
            s.roots.Insert(Math.Clamp(index, 0, s.roots.Count), gameObject);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // SetParent removes each child from _children, so the loop needs a copy.
        foreach (var child in _children.ToArray())
        {
            child.SetParent(null, true);
        }
    }

    /// <summary>
    /// Enumerates a copy, so the loop body may reparent or remove children; each loop allocates an
    /// array.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)_children.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Moves the transform under a new parent without activation callbacks; the caller refreshes them.</summary>
    internal void SetParentInternal(Transform? newParent, bool worldPositionStays)
    {
        // The world pose must be read before the links change, because afterwards these properties
        // would be worked out through the new parent.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var go = gameObject;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            go.scene?.roots.Remove(go);
        }
        _parent = newParent;
        var newScene = newParent?.gameObject.scene;
        if (newParent is not null)
        {
            newParent._children.Add(this);
        }
        else
        {
            // An object without a parent stays in the scene it was in and becomes one of its
            // roots.
            newScene = go.scene;
            newScene?.AddRoot(go);
        }
        SetSceneRecursive(newScene);
        if (worldPositionStays)
        {
            // Divides out the new parent's scale: a world scale of 6 under a parent of 2 becomes
            // 3. Where the parent's scale is 0, the world value is kept to avoid dividing by zero.
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
            _localRotation = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            MarkDirty();
            _localPosition = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
        }
        // Needed even when the local values are kept, since under another parent they give a
        // different world pose.
        MarkDirty();
    }

    /// <summary>Takes the place of another transform on the same object (a specialised transform replacing the plain one).</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            // Takes the same slot in the list, so the sibling order doesn't change.
            _parent._children[_parent._children.IndexOf(old)] = this;
        }
        foreach (var child in old._children)
        {
            child._parent = this;
            _children.Add(child);
        }
        old._children.Clear();
        MarkDirty();
    }

    /// <summary>
    /// Copies the local values, so the world poses match only if the parents' do.
    /// </summary>
    internal void CopyPoseFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    private void SetSceneRecursive(Scene? newScene)
    {
        gameObject.scene = newScene;
        foreach (var child in _children)
        {
            child.SetSceneRecursive(newScene);
        }
    }

    private void MarkDirty()
    {
        // There is no early exit when already dirty: version has to grow and the physics has to be
        // told on each change. The cost grows with the size of the subtree.
        version++;
        _dirty = true;
        _inverseDirty = true;
        if (staticBodies > 0)
        {
            PhysicsWorld.StaticTransformMoved();
        }
        foreach (var child in _children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        // A clean transform has clean parents, because MarkDirty reaches all descendants and a
        // refresh pulls the parents up to date first. This one flag is therefore enough.
        if (!_dirty)
        {
            return;
        }
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // With row vectors the local matrix comes first. A local position of (1,0,0) under an
            // unrotated parent at (10,0,0) with scale 2 ends at x = 1 * 2 + 10 = 12.
            _localToWorld = local * _parent.localToWorldMatrix;
            // Quaternions multiply the other way round, parent first. Keeping the rotation apart
            // from the matrix leaves it free of scale.
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
    }
}
