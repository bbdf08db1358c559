using System.Numerics;

namespace Skyrope.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object hierarchy.
/// World values are cached and recomputed lazily after a change anywhere above: a write stamps only the
/// transform written, and a read compares the newest stamp up the hierarchy with the one its cache was made for,
/// so moving an object costs the same however many objects hang below it.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private long _written = NextStamp();
    private long _cachedFor;

    /// <summary>Grows each time this transform or one above it moves; movers compare it with a stamp they kept.</summary>
    public long ChangeCount => _parent == null ? _written : Math.Max(_written, _parent.ChangeCount);

    public Transform? Parent => _parent.Live();
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (Refuses(value, nameof(LocalPosition))) return; _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Refuses(q, value, nameof(LocalRotation))) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (Refuses(value, nameof(LocalScale))) return; _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            var p = Parent;
            if (p == null) LocalPosition = value;
            else LocalPosition = p.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var p = Parent;
            if (p == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(p.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the forward axis toward a world point.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Moves this transform under another (or to the root with null).</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent != null && parent.IsDescendantOf(this))
            throw new InvalidOperationException($"Cannot parent {Object.Name} under its own descendant {parent.Object.Name}.");
        var wp = Position;
        var wr = Rotation;
        var ws = LossyScale;
        _parent?.children.Remove(this);
        MoveWatches(_parent, parent);
        _parent = parent;
        if (parent != null) parent.children.Add(this);
        Object.OnParentChanged();
        if (keepWorld)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            MarkDirty();
            Rotation = wr;
            Position = wp;
        }
        else MarkDirty();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public bool IsDescendantOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int SiblingIndex
    {
        get => _parent?.children.IndexOf(this) ?? Object.RootIndex;
        set
        {
            if (_parent == null) { Object.SetRootIndex(value); return; }
            _parent.children.Remove(this);
            _parent.children.Insert(Math.Clamp(value, 0, _parent.children.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in cur.children)
                if (c.Object.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    // ---- the guard against values that are not numbers -------------------------------------------

    private bool _toldNonFinite;

    /// <summary>
    /// A position, rotation or scale that is not a finite number (a NaN from a division by zero, say) would spread
    /// to every child, body and query: it is refused, the transform keeps its last good value, and the first
    /// refusal is logged once with the object's path.
    /// </summary>
    private bool Refuses(Vector3 v, string what) =>
        !(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) && Refused(what, v.ToString());

    // the text of the given value is made only when it is refused: rotations are set many times a frame
    private bool Refuses(Quaternion q, Quaternion given, string what) =>
        !(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)) && Refused(what, given.ToString());

    private bool Refused(string what, string given)
    {
        if (_toldNonFinite) return true;
        _toldNonFinite = true;
        var path = Object.Name;
        for (var p = _parent; p != null; p = p._parent) path = p.Object.Name + "/" + path;
        Diagnostics.Log.Error($"'{path}' was given {what} {given}, which is not a finite number; it keeps its last good value " +
                              "(told once per object).");
        return true;
    }

    // ---- change stamps and watchers --------------------------------------------------------------------

    private static long _clock;

    private static long NextStamp() => Interlocked.Increment(ref _clock);

    private void MarkDirty()
    {
        _written = NextStamp();
        if (watchCount > 0) NotifyWatcher();
    }

    /// <summary>Brings the cached world values up to date; returns the change stamp they are for.</summary>
    private long Refresh()
    {
        var parent = _parent;
        long stamp = parent == null ? _written : Math.Max(_written, parent.Refresh());
        if (stamp == _cachedFor) return stamp;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (parent != null)
        {
            _world = local * parent._world;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _cachedFor = stamp;
        return stamp;
    }

    /// <summary>Watches on this transform and below (each registered object counts once).</summary>
    internal int watchCount;

    /// <summary>Set while this transform waits in its watcher's list of moved transforms.</summary>
    internal bool watchQueued;

    private ITransformWatcher? _watcher;

    /// <summary>Asks the watcher to be told when this transform, or one above it, moves.</summary>
    internal void Watch(ITransformWatcher watcher)
    {
        for (var t = this; t != null; t = t._parent)
        {
            t.watchCount++;
            t._watcher = watcher;
        }
    }

    internal void Unwatch()
    {
        for (var t = this; t != null; t = t._parent)
            if (t.watchCount > 0) t.watchCount--;
    }

    private void MoveWatches(Transform? from, Transform? to)
    {
        int n = watchCount;
        if (n == 0) return;
        for (var t = from; t != null; t = t._parent) t.watchCount = Math.Max(0, t.watchCount - n);
        for (var t = to; t != null; t = t._parent)
        {
            t.watchCount += n;
            t._watcher ??= _watcher;
        }
    }

    private void NotifyWatcher()
    {
        if (watchQueued || _watcher == null) return;
        watchQueued = true;
        _watcher.TransformMoved(this);
    }
}

/// <summary>Told of the transforms written since it last looked (a write moves everything below it too).</summary>
internal interface ITransformWatcher
{
    void TransformMoved(Transform moved);
}
