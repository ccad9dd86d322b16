using System.Numerics;

namespace Zorvan.Engine;

/// <summary>
/// Placement of an object in its parent's space, and the object's place in the hierarchy.
/// Local +Z is forward, +Y up, +X right. Subclass it (a layout transform, for example) and create the object
/// with the subclass among its component types, or add it with AddComponent to replace the plain transform.
/// </summary>
public class Transform : Component
{
    private List<Transform> children = [];
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform Root
    {
        get
        {
            var current = this;
            while (current.parent is not null)
            {
                current = current.parent;
            }
            return current;
        }
    }

    public int ChildCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    internal List<Transform> ChildList => children;

    /// <summary>Set whenever the local or world placement changes; cleared by whoever consumes it.</summary>
    public bool HasChanged { get; set; } = true;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            InvalidateWorld();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            InvalidateWorld();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            InvalidateWorld();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            localPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
            InvalidateWorld();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }
        set
        {
            var world = Quaternion.Normalize(value);
            localRotation = parent is null ? world : Quaternion.Normalize(Quaternion.Concatenate(world, Quaternion.Inverse(parent.Rotation)));
            InvalidateWorld();
        }
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale, exact when no ancestor is both rotated and non-uniformly scaled.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        InvalidateWorld();
    }

    /// <summary>Moves by <paramref name="offset"/> in world space, or in local axes when <paramref name="relativeToSelf"/>.</summary>
    public void Translate(Vector3 offset, bool relativeToSelf = false) =>
        Position += relativeToSelf ? TransformDirection(offset) : offset;

    /// <summary>Turns by <paramref name="rotation"/> about the object's own axes.</summary>
    public void Rotate(Quaternion rotation) => LocalRotation = Quaternion.Concatenate(rotation, localRotation);

    /// <summary>Turns so that forward (+Z) points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = LookRotation(Vector3.Normalize(forward), worldUp ?? Vector3.UnitY);
    }

    /// <summary>The rotation whose +Z is <paramref name="forward"/> and whose +Y leans towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var basis = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (to the top of its scene when null). With
    /// <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent))
        {
            return;
        }
        if (newParent is not null)
        {
            if (newParent.IsDestroyed)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' to destroyed '{newParent.Name}'.");
            }
            if (newParent.Host != Host)
            {
                throw new InvalidOperationException("Objects of two engine hosts cannot be parented to each other.");
            }
            if (newParent == this || newParent.IsChildOf(this))
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent.Name}'.");
            }
        }

        var worldPosition = Vector3.Zero;
        var worldRotationBefore = Quaternion.Identity;
        var worldScale = Vector3.One;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotationBefore = Rotation;
            worldScale = LossyScale;
        }

        var previousScene = GameObject.Scene;
        if (parent is not null)
        {
            parent.children.Remove(this);
            parent.OnChildrenChanged();
        }
        else
        {
            Host.Scenes.RemoveRoot(GameObject);
        }

        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            newParent.OnChildrenChanged();
        }
        else
        {
            Host.Scenes.AddRoot(GameObject, previousScene);
        }

        if (worldPositionStays)
        {
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
            localRotation = newParent is null
                ? worldRotationBefore
                : Quaternion.Normalize(Quaternion.Concatenate(worldRotationBefore, Quaternion.Inverse(newParent.Rotation)));
            localPosition = newParent is null ? worldPosition : Vector3.Transform(worldPosition, newParent.WorldToLocalMatrix);
        }
        InvalidateWorld();
        OnParentChanged();
        Host.Lifecycle.RefreshHierarchy(GameObject, force: false);
    }

    public Transform GetChild(int index) => children[index];

    public bool IsChildOf(Transform ancestor)
    {
        for (var current = parent; current is not null; current = current.parent)
        {
            if (current == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Index among the siblings (or among the scene's roots for a root object).</summary>
    public int GetSiblingIndex() =>
        parent is not null ? parent.children.IndexOf(this) : GameObject.RootScene?.RootList.IndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is not null)
        {
            MoveWithin(parent.children, this, index);
            parent.OnChildrenChanged();
        }
        else if (GameObject.RootScene is { } scene)
        {
            MoveWithin(scene.RootList, GameObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names separated by '/', for example "Panel/Button".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.Name == part)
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

    /// <summary>This transform or the first descendant, depth first, whose object has the given name.</summary>
    public Transform? FindDeep(string name)
    {
        if (Name == name)
        {
            return this;
        }
        foreach (var child in children)
        {
            var found = child.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Called after the parent has changed, once the new placement is set.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called after a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>Called when this transform's world placement becomes stale (own or an ancestor's change).</summary>
    protected virtual void OnWorldChanged() { }

    internal void TakePlacementFrom(Transform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        parent = old.parent;
        if (parent is not null)
        {
            parent.children[parent.children.IndexOf(old)] = this;
        }
        children.AddRange(old.children);
        foreach (var child in children)
        {
            child.parent = this;
        }
        old.children.Clear();
        old.parent = null;
        InvalidateWorld();
    }

    /// <summary>Drops the hierarchy links of a clone made by memberwise copy.</summary>
    internal void ResetLinksForClone()
    {
        parent = null;
        children = [];
        worldDirty = true;
    }

    internal void DetachChildForDestroy(Transform child)
    {
        children.Remove(child);
        OnChildrenChanged();
    }

    internal void ClearParentForDestroy() => parent = null;

    private void InvalidateWorld()
    {
        HasChanged = true;
        if (worldDirty)
        {
            return;
        }
        worldDirty = true;
        OnWorldChanged();
        foreach (var child in children)
        {
            child.InvalidateWorld();
        }
    }

    private void EnsureWorld()
    {
        if (!worldDirty)
        {
            return;
        }
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(Quaternion.Concatenate(localRotation, parent.Rotation));
        }
        worldDirty = false;
    }

    private static float SafeDivide(float value, float by) => MathF.Abs(by) < 1e-12f ? value : value / by;

    private static void MoveWithin<T>(List<T> list, T item, int index)
    {
        list.Remove(item);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }
}
