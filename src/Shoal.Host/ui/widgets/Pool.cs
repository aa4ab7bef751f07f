using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Widgets;

/// <summary>
/// The recycled instances of one template (a scene object to copy, or an object template): parked
/// objects wait inactive under the pool manager, handed-out ones are active wherever they were
/// spawned. Made and owned by <see cref="ObjectPoolManager"/>.
/// </summary>
public sealed class Pool
{
    // Named as the scripts know them (listed in the script surface).
#pragma warning disable IDE1006
    /// <summary>The template this pool instantiates: a <see cref="SceneObject"/> or an <see cref="ObjectTemplate"/>.</summary>
    public readonly object templateObject;

    /// <summary>Parked objects, oldest first.</summary>
    public readonly List<SceneObject> inactiveList = new();

    /// <summary>Handed-out objects.</summary>
    public readonly List<SceneObject> activeList = new();

    /// <summary>The largest count pre-warming fills up to.</summary>
    public int max = 1000;
#pragma warning restore IDE1006

    private readonly Transform _parking;

    /// <summary>A pool of <paramref name="template"/> that parks its objects under <paramref name="parking"/>.</summary>
    internal Pool(object template, Transform parking)
    {
        templateObject = template;
        _parking = parking;
    }

    /// <summary>
    /// Hands out an object: the first parked one, or a new instance. It is placed under
    /// <paramref name="parent"/> at local position <paramref name="pos"/> with local rotation
    /// <paramref name="rot"/> and scale one, re-adapted (<see cref="IAdapter"/>), then activated.
    /// </summary>
    public SceneObject? Spawn(Vector3 pos, Quaternion rot, Transform? parent)
    {
        var obj = TakeParked() ?? Create(pos, rot, null);
        if (obj is null)
        {
            Log.Error("ObjectPoolManager : " + templateObject + "失败");
            return null;
        }

        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = pos;
        obj.Transform.LocalRotation = rot;
        foreach (var adapter in obj.GetComponentsInChildren<IAdapter>(includeInactive: true))
        {
            adapter.AdaptOnce();
        }

        obj.SetActive(true);
        activeList.Add(obj);
        return obj;
    }

    /// <summary>Parks <paramref name="obj"/> when this pool handed it out; false otherwise.</summary>
    public bool Unspawn(SceneObject obj)
    {
        if (!activeList.Contains(obj))
        {
            return false;
        }

        if (EngineObject.IsAlive(obj))
        {
            obj.SetActive(false);
            obj.Transform.SetParent(_parking, worldPositionStays: true);
            inactiveList.Add(obj);
        }

        activeList.Remove(obj);
        return true;
    }

    /// <summary>Pre-warms the pool: when <paramref name="count"/> is at most <see cref="max"/>, parks new copies until handed-out plus parked objects reach it.</summary>
    public void MachObjectCount(int count)
    {
        if (max < count)
        {
            return;
        }

        while (activeList.Count + inactiveList.Count < count)
        {
            var obj = Create(Vector3.Zero, Quaternion.Identity, _parking);
            if (obj is null)
            {
                Log.Error("ObjectPoolManager : " + templateObject + "失败");
                return;
            }

            obj.SetActive(false);
            inactiveList.Add(obj);
        }
    }

    /// <summary>Destroys every parked and handed-out object that still exists and forgets them.</summary>
    public void Clear()
    {
        foreach (var obj in inactiveList.Concat(activeList))
        {
            if (EngineObject.IsAlive(obj))
            {
                EngineObject.Destroy(obj);
            }
        }

        inactiveList.Clear();
        activeList.Clear();
    }

    private SceneObject? TakeParked()
    {
        while (inactiveList.Count > 0)
        {
            var obj = inactiveList[0];
            inactiveList.RemoveAt(0);
            if (EngineObject.IsAlive(obj))
            {
                return obj;
            }
        }

        return null;
    }

    private SceneObject? Create(Vector3 pos, Quaternion rot, Transform? parent)
    {
        try
        {
            return templateObject switch
            {
                SceneObject original when EngineObject.IsAlive(original) => parent is null
                    ? SceneObject.Instantiate(original, pos, rot)
                    : SceneObject.Instantiate(original, parent),
                ObjectTemplate template => parent is null
                    ? template.Instantiate(pos, rot)
                    : template.Instantiate(parent),
                _ => null,
            };
        }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
