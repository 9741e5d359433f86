using System.Numerics;

namespace Cellblock.Platform;

/// <summary>Position, rotation and scale in a parent / child hierarchy. World values are cached and recomputed when dirty.</summary>
public sealed class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.Identity;
    private Vector3 worldScl = Vector3.One;
    private bool dirty = true;
    private int placementVersion;
    /// <summary>
    /// Bumped whenever this transform's world placement changes (renderers and colliders cache on it). Reading it brings
    /// the world placement up to date, so a change after any read marks the transform dirty again and bumps it.
    /// </summary>
    internal int version { get { EnsureWorld(); return placementVersion; } }
    internal Transform? parentT;
    internal readonly List<Transform> children = new(0);

    /// <summary>The parent transform; null for a root.</summary>
    public Transform? parent { get => parentT; set => SetParent(value, true); }
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public Transform root { get { var t = this; while (t.parentT != null) t = t.parentT; return t; } }

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => localRot.ToEuler(); set => localRotation = Vec.Euler(value); }

    public Vector3 position
    {
        get { EnsureWorld(); return worldPos; }
        set
        {
            if (parentT == null) localPos = value;
            else
            {
                parentT.EnsureWorld();
                var inv = Quaternion.Inverse(parentT.worldRot);
                localPos = Div(Vector3.Transform(value - parentT.worldPos, inv), parentT.worldScl);
            }
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return worldRot; }
        set
        {
            var q = Quaternion.Normalize(value);
            if (parentT == null) localRot = q;
            else { parentT.EnsureWorld(); localRot = Quaternion.Normalize(Quaternion.Inverse(parentT.worldRot) * q); }
            MarkDirty();
        }
    }

    public Vector3 eulerAngles { get => rotation.ToEuler(); set => rotation = Vec.Euler(value); }
    public Vector3 lossyScale { get { EnsureWorld(); return worldScl; } }

    public Vector3 forward { get => Vector3.Transform(Vec.Forward, rotation); set => rotation = Vec.LookRotation(value); }
    public Vector3 right => Vector3.Transform(Vec.Right, rotation);
    public Vector3 up => Vector3.Transform(Vec.Up, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r) { localPos = p; localRot = Quaternion.Normalize(r); MarkDirty(); }

    public Vector3 TransformPoint(Vector3 p) { EnsureWorld(); return worldPos + Vector3.Transform(p * worldScl, worldRot); }
    public Vector3 InverseTransformPoint(Vector3 p) { EnsureWorld(); return Div(Vector3.Transform(p - worldPos, Quaternion.Inverse(worldRot)), worldScl); }
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 d, bool world = false) => position += world ? d : TransformDirection(d);
    /// <summary>Rotate by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 euler) => localRotation = localRot * Vec.Euler(euler);
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }
    public void LookAt(Vector3 target) { var d = target - position; if (d.LengthSquared() > 1e-10f) rotation = Vec.LookRotation(d); }
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>World matrix (scale, rotate, translate) for renderers.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get { EnsureWorld(); return Matrix4x4.CreateScale(worldScl) * Matrix4x4.CreateFromQuaternion(worldRot) * Matrix4x4.CreateTranslation(worldPos); }
    }

    /// <summary>Move under <paramref name="newParent"/>, or to the root when it is null.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this) throw new InvalidOperationException("a transform cannot parent itself");
        for (var t = newParent; t != null; t = t.parentT)
            if (t == this) throw new InvalidOperationException("parenting would make a cycle");
        if (parentT == newParent) return;
        Vector3 wp = default; Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; }
        parentT?.children.Remove(this);
        parentT = newParent;
        newParent?.children.Add(this);
        // the cached world placement belonged to the old parent
        MarkDirty();
        if (worldPositionStays)
        {
            // keep the world placement: recompute locals against the new parent
            rotation = wr;
            position = wp;
        }
        gameObject.RefreshActive();
    }

    public int GetSiblingIndex() => parentT == null ? 0 : parentT.children.IndexOf(this);
    public void SetSiblingIndex(int i)
    {
        if (parentT == null) return;
        var l = parentT.children;
        l.Remove(this);
        l.Insert(Mathf.Clamp(i, 0, l.Count), this);
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Child by name, or by a path of names separated by '/'; null when there is none.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.children.Count; i++)
                if (t.children[i].gameObject.name == part) { next = t.children[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Marks this transform and everything below it as needing new world values. A transform only becomes clean after
    /// its parent did, so an already dirty transform has a dirty subtree: the walk stops there (a rig posed bone by
    /// bone, or moved by its root and then posed, touches each bone once).
    /// </summary>
    private void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        placementVersion++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!dirty) return;
        if (parentT == null) { worldPos = localPos; worldRot = localRot; worldScl = localScl; }
        else
        {
            parentT.EnsureWorld();
            worldRot = Quaternion.Normalize(parentT.worldRot * localRot);
            worldScl = parentT.worldScl * localScl;
            worldPos = parentT.worldPos + Vector3.Transform(localPos * parentT.worldScl, parentT.worldRot);
        }
        dirty = false;
    }

    private static Vector3 Div(Vector3 a, Vector3 b) => new(b.X != 0 ? a.X / b.X : 0, b.Y != 0 ? a.Y / b.Y : 0, b.Z != 0 ? a.Z / b.Z : 0);
}
