using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Widgets;

/// <summary>
/// Recycles effect and bullet objects: one <see cref="Pool"/> per template, in creation order (a
/// pool's index is its id). Parked objects wait inactive under the manager's own transform. A
/// persistent manager (<see cref="DDOLSingleton{T}"/>); the window manager empties every pool on
/// a forced scene close.
/// </summary>
public sealed class ObjectPoolManager : DDOLSingleton<ObjectPoolManager>
{
    // Named as the scripts know them (listed in the script surface).
#pragma warning disable IDE1006
    /// <summary>The pools, in creation order.</summary>
    public readonly List<Pool> poolList = new();
#pragma warning restore IDE1006

    /// <summary>A pooled instance of <paramref name="obj"/> under <paramref name="parent"/> at position zero.</summary>
    public SceneObject? Spawn(SceneObject? obj, Transform? parent) => Spawn(obj, Vector3.Zero, Quaternion.Identity, parent);

    /// <summary>A pooled instance of the scene object of <paramref name="trans"/>.</summary>
    public Transform? Spawn(Transform? trans, Transform? parent) => Spawn(trans, Vector3.Zero, Quaternion.Identity, parent);

    /// <summary>A pooled instance of an object template under <paramref name="parent"/> at position zero.</summary>
    public SceneObject? Spawn(ObjectTemplate? template, Transform? parent) => Spawn(template, Vector3.Zero, Quaternion.Identity, parent);

    /// <summary>A pooled instance of <paramref name="obj"/> at local position <paramref name="pos"/> and rotation <paramref name="rot"/>.</summary>
    public SceneObject? Spawn(SceneObject? obj, Vector3 pos, Quaternion rot, Transform? parent) =>
        SpawnOf(EngineObject.IsAlive(obj) ? obj : null, pos, rot, parent);

    /// <summary>A pooled instance of the scene object of <paramref name="trans"/> at a local position and rotation.</summary>
    public Transform? Spawn(Transform? trans, Vector3 pos, Quaternion rot, Transform? parent) =>
        SpawnOf(EngineObject.IsAlive(trans) ? trans!.SceneObject : null, pos, rot, parent)?.Transform;

    /// <summary>A pooled instance of an object template at a local position and rotation.</summary>
    public SceneObject? Spawn(ObjectTemplate? template, Vector3 pos, Quaternion rot, Transform? parent) =>
        SpawnOf(template, pos, rot, parent);

    /// <summary>Pre-warms the pool of <paramref name="obj"/> to <paramref name="count"/> objects, creating the pool when needed; returns its id.</summary>
    public int New(SceneObject obj, int count) => NewOf(obj, count);

    /// <summary>Pre-warms the pool of the scene object of <paramref name="trans"/>; returns its id.</summary>
    public int New(Transform trans, int count) => NewOf(trans.SceneObject, count);

    /// <summary>Pre-warms the pool of an object template; returns its id.</summary>
    public int New(ObjectTemplate template, int count) => NewOf(template, count);

    /// <summary>Hands an object back; one that no pool handed out is destroyed.</summary>
    public void Unspawn(SceneObject? obj)
    {
        if (obj is null)
        {
            return;
        }

        foreach (var pool in poolList)
        {
            if (pool.Unspawn(obj))
            {
                return;
            }
        }

        EngineObject.Destroy(obj);
    }

    /// <summary>Hands the scene object of <paramref name="trans"/> back.</summary>
    public void Unspawn(Transform? trans) => Unspawn(trans?.SceneObject);

    /// <summary>Hands back every child of <paramref name="parent"/>, last child first.</summary>
    public void UnspawnChildren(Transform? parent)
    {
        if (parent is null || EngineObject.IsNull(parent))
        {
            Log.Error("UnspawnChildren parent == null");
            return;
        }

        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            Unspawn(parent.GetChild(i).SceneObject);
        }
    }

    /// <summary>The id of the pool of <paramref name="obj"/> (a scene object or an object template), or -1.</summary>
    public int GetPoolID(object? obj)
    {
        if (obj is null)
        {
            return -1;
        }

        for (var i = 0; i < poolList.Count; i++)
        {
            if (ReferenceEquals(poolList[i].templateObject, obj))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Destroys every pooled object and forgets the pools (the next spawn makes fresh ones).</summary>
    public void ClearAll()
    {
        foreach (var pool in poolList)
        {
            pool.Clear();
        }

        poolList.Clear();
    }

    /// <summary>The manager's own transform, where parked objects wait.</summary>
    public Transform GetOPMTransform() => Transform;

    private SceneObject? SpawnOf(object? template, Vector3 pos, Quaternion rot, Transform? parent)
    {
        if (template is null)
        {
            Log.Info("NullReferenceException: obj unspecified");
            return null;
        }

        var id = GetPoolID(template);
        if (id == -1)
        {
            id = NewOf(template, 1);
        }

        return poolList[id].Spawn(pos, rot, parent);
    }

    private int NewOf(object template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        var id = GetPoolID(template);
        if (id == -1)
        {
            poolList.Add(new Pool(template, Transform));
            id = poolList.Count - 1;
        }

        poolList[id].MachObjectCount(count);
        return id;
    }
}
