using System.Numerics;

namespace Spindrel.Engine.Scene;

/// <summary>Told when a transform or one of its ancestors moves, turns or scales.</summary>
public interface ITransformListener
{
    void OnTransformChanged(Transform transform);
}

/// <summary>Which frame a rotation is applied in.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// lazily and cached; any change marks the subtree dirty and tells its listeners (colliders). Setting a
/// value the transform already holds, bit for bit, is no change.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> m_children = new();
    private readonly List<ITransformListener> m_listeners = new();
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Transform? m_parent;
    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    private Quaternion m_worldRotation = Quaternion.Identity;
    private Matrix4x4 m_worldToLocal = Matrix4x4.Identity;
    private bool m_worldDirty = true;
    private bool m_inverseDirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => m_parent;

    public IReadOnlyList<Transform> Children => m_children;

    public int ChildCount => m_children.Count;

    public Transform GetChild(int index) => m_children[index];

    /// <summary>Position of this object among its parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => m_parent is null ? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0 : m_parent.m_children.IndexOf(this);

    // Writing back the very value a transform holds (bit for bit) moves nothing, so nobody is told.
    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            if (!SameBits(m_localPosition, value))
            {
                m_localPosition = value;
                MarkChanged();
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            Quaternion rotation = Quaternion.Normalize(value);
            if (!SameBits(m_localRotation, rotation))
            {
                m_localRotation = rotation;
                MarkChanged();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            if (!SameBits(m_localScale, value))
            {
                m_localScale = value;
                MarkChanged();
            }
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return m_localToWorld;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/> (identity when it has none), kept until the transform moves.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (m_inverseDirty)
            {
                m_worldToLocal = Matrix4x4.Invert(m_localToWorld, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
                m_inverseDirty = false;
            }

            return m_worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = m_parent is null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return m_worldRotation;
        }
        set => LocalRotation = m_parent is null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    /// <summary>Scale in world space, ignoring any shear a rotated parent may add.</summary>
    public Vector3 LossyScale => m_parent is null ? m_localScale : m_parent.LossyScale * m_localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>
    /// Puts back a local pose read earlier from <see cref="LocalPosition"/>, <see cref="LocalRotation"/>
    /// and <see cref="LocalScale"/>, bit for bit (the rotation is not normalized again), and tells the
    /// listeners only when something differs: rewinding a board moves nothing that stayed put.
    /// </summary>
    public void RestoreLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (SameBits(m_localPosition, position) && SameBits(m_localRotation, rotation) && SameBits(m_localScale, scale))
        {
            return;
        }

        m_localPosition = position;
        m_localRotation = rotation;
        m_localScale = scale;
        MarkChanged();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Vector3 localPosition;
        Quaternion localRotation;
        if (m_parent is null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = m_parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(m_parent.Rotation) * rotation);
        }

        if (SameBits(m_localPosition, localPosition) && SameBits(m_localRotation, localRotation))
        {
            return;
        }

        m_localPosition = localPosition;
        m_localRotation = localRotation;
        MarkChanged();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns by <paramref name="rotation"/> in world space (applied on top) or in local space.</summary>
    public void Rotate(Quaternion rotation, Space space = Space.Self)
    {
        if (space == Space.World)
        {
            Rotation = rotation * Rotation;
        }
        else
        {
            LocalRotation = m_localRotation * rotation;
        }
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a scene root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, else the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_parent)
        {
            return;
        }

        for (Transform? p = parent; p is not null; p = p.m_parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");
            }
        }

        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = LossyScale;

        if (m_parent is null)
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }
        else
        {
            m_parent.m_children.Remove(this);
        }

        m_parent = parent;
        if (parent is null)
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }
        else
        {
            parent.m_children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                m_localPosition = worldPosition;
                m_localRotation = worldRotation;
                m_localScale = worldScale;
            }
            else
            {
                m_localPosition = parent.InverseTransformPoint(worldPosition);
                m_localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                Vector3 ps = parent.LossyScale;
                m_localScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
            }
        }

        MarkChanged();
        SceneObject.OnParentChanged();
    }

    public void SetSiblingIndex(int index)
    {
        if (m_parent is null)
        {
            SceneObject.Scene?.SetRootIndex(SceneObject, index);
            return;
        }

        m_parent.m_children.Remove(this);
        m_parent.m_children.Insert(Math.Clamp(index, 0, m_parent.m_children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < current.m_children.Count; i++)
            {
                if (current.m_children[i].SceneObject.Name == part)
                {
                    next = current.m_children[i];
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

    public void AddListener(ITransformListener listener) => m_listeners.Add(listener);

    public void RemoveListener(ITransformListener listener) => m_listeners.Remove(listener);

    internal void DetachChild(Transform child) => m_children.Remove(child);

    /// <summary>Puts a detached part of a pooled copy back under this transform at <paramref name="index"/>, running no activation.</summary>
    internal void AttachChildQuietly(Transform child, int index)
    {
        child.m_parent?.m_children.Remove(child);
        child.m_parent = this;
        m_children.Insert(Math.Clamp(index, 0, m_children.Count), child);
        child.MarkChanged();
    }

    /// <summary>Sets the local pose at once (a pooled copy being put back).</summary>
    internal void SetLocalPoseQuietly(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        m_localPosition = position;
        m_localRotation = rotation;
        m_localScale = scale;
        MarkChanged();
    }

    internal void DetachFromParentForDestruction()
    {
        m_parent?.m_children.Remove(this);
        m_parent = null;
    }

    private static float SafeDivide(float a, float b) => b == 0f ? a : a / b;

    private static bool SameBits(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
            && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b)
        => SameBits(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z))
            && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private void MarkChanged()
    {
        m_worldDirty = true;
        for (int i = 0; i < m_listeners.Count; i++)
        {
            m_listeners[i].OnTransformChanged(this);
        }

        for (int i = 0; i < m_children.Count; i++)
        {
            m_children[i].MarkChanged();
        }
    }

    private void Refresh()
    {
        if (!m_worldDirty)
        {
            return;
        }

        Matrix4x4 local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
        if (m_parent is null)
        {
            m_localToWorld = local;
            m_worldRotation = m_localRotation;
        }
        else
        {
            m_localToWorld = local * m_parent.LocalToWorldMatrix;
            m_worldRotation = Quaternion.Normalize(m_parent.Rotation * m_localRotation);
        }

        m_worldDirty = false;
        m_inverseDirty = true;
    }
}
