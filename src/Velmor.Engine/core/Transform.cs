using System.Numerics;

namespace Velmor.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, with the world pose derived and cached.
/// Left-handed, y up, z forward.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform parentTransform;
    internal readonly List<Transform> children = new();

    bool worldDirty = true;
    bool inverseDirty = true;
    Matrix4x4 worldMatrix;
    Matrix4x4 inverseMatrix;
    Quaternion worldRot;

    /// <summary>Bumped every time the cached world pose is recomputed; caches of derived data compare it.</summary>
    internal int poseStamp;

    /// <summary>The stamp of the up-to-date world pose (recomputing it first if it is stale).</summary>
    internal int currentPoseStamp { get { Refresh(); return poseStamp; } }

    public Transform parent => parentTransform;
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; Invalidate(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; Invalidate(); }
    }

    /// <summary>Local Euler angles in degrees (z, then x, then y); read back in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => Angles.ToEuler(localRot);
        set => localRotation = Angles.FromEuler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            localPosition = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            localRotation = parentTransform == null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => Angles.ToEuler(rotation);
        set => rotation = Angles.FromEuler(value);
    }

    /// <summary>The scale of the object in the world, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => parentTransform == null ? localScl : parentTransform.lossyScale * localScl;

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(worldMatrix, out inverseMatrix)) inverseMatrix = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return inverseMatrix;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localPos = pos;
        localRot = Quaternion.Normalize(rot);
        Invalidate();
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    /// <summary>
    /// Makes this transform a child of <paramref name="newParent"/> (null: a root of its scene), as the last child.
    /// With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is kept.
    /// </summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform && (newParent != null || gameObject.rootScene != null)) return;
        for (var t = newParent; t != null; t = t.parentTransform)
            if (t == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent.name}'.");

        Vector3 worldPos = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        if (worldPositionStays) { worldPos = position; worldRotation = rotation; worldScale = lossyScale; }

        var sceneBefore = gameObject.scene;
        if (parentTransform != null) parentTransform.children.Remove(this);
        else if (gameObject.rootScene != null) { gameObject.rootScene.roots.Remove(gameObject); }

        parentTransform = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            gameObject.rootScene = null;
        }
        else
        {
            // A transform leaving its parent stays in the scene it was in.
            gameObject.rootScene = sceneBefore;
            sceneBefore?.roots.Add(gameObject);
        }

        if (worldPositionStays)
        {
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(
                parentScale.X != 0 ? worldScale.X / parentScale.X : worldScale.X,
                parentScale.Y != 0 ? worldScale.Y / parentScale.Y : worldScale.Y,
                parentScale.Z != 0 ? worldScale.Z / parentScale.Z : worldScale.Z);
            localRot = newParent == null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
            localPos = newParent == null ? worldPos : newParent.InverseTransformPoint(worldPos);
        }
        Invalidate();
        gameObject.world.HierarchyChanged();
        gameObject.RefreshActive();
    }

    public int GetSiblingIndex()
    {
        if (parentTransform != null) return parentTransform.children.IndexOf(this);
        return gameObject.rootScene?.roots.IndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = parentTransform != null ? (System.Collections.IList)parentTransform.children : gameObject.rootScene?.roots;
        if (list == null) return;
        object self = parentTransform != null ? this : gameObject;
        list.Remove(self);
        list.Insert(Math.Clamp(index, 0, list.Count), self);
        gameObject.world.HierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part && !c.gameObject.destroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform) if (t == other) return true;
        return false;
    }

    /// <summary>Rotates by <paramref name="degrees"/> about an axis given in local space (the object's own frame).</summary>
    public void RotateLocal(Vector3 localAxis, float degrees)
    {
        localRotation = localRot * Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), degrees * Angles.DEG2RAD);
    }

    /// <summary>Rotates by <paramref name="degrees"/> about a world axis through the object's own position.</summary>
    public void RotateWorld(Vector3 worldAxis, float degrees)
    {
        rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * Angles.DEG2RAD) * rotation;
    }

    /// <summary>Rotates by Euler angles (degrees) applied in the object's own frame.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRot * Angles.FromEuler(eulerDegrees);

    /// <summary>Turns the object about a world axis through a world point, moving and rotating it.</summary>
    public void RotateAround(Vector3 point, Vector3 worldAxis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * Angles.DEG2RAD);
        var pos = position;
        var rot = rotation;
        position = point + Vector3.Transform(pos - point, q);
        rotation = q * rot;
    }

    /// <summary>Turns the object so that its forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp) => rotation = Angles.LookRotation(target - position, worldUp);

    void Invalidate()
    {
        if (worldDirty) return;
        worldDirty = true;
        inverseDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    // The clean case is checked inline: world poses are read far more often than they change.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Refresh()
    {
        if (worldDirty) Recompute();
    }

    void Recompute()
    {
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentTransform != null)
        {
            worldMatrix = local * parentTransform.localToWorldMatrix;
            worldRot = Quaternion.Normalize(parentTransform.rotation * localRot);
        }
        else
        {
            worldMatrix = local;
            worldRot = localRot;
        }
        worldDirty = false;
        inverseDirty = true;
        poseStamp++;
    }
}
