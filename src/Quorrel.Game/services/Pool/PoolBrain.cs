using System.Collections;
using System.Numerics;
using Quorrel.Core.Level;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Helpers;

namespace Quorrel.Core.Pool;

/// <summary>
/// Keeps reusable objects, created ahead from the pool descriptions in "PoolObject/Datas/", and
/// hands them out and takes them back. Idle objects are inactive children of the pool's object;
/// handed-out objects are children of the current level object (or of the scene root when there
/// is none). Entries whose objects no longer exist (destroyed with a level) are dropped when met.
/// </summary>
public class PoolBrain : Singleton<PoolBrain>
{
    private const string Folder = "PoolObject/Datas/";

    /// <summary>The project folder of the pool descriptions; nothing at run time reads it.</summary>
    public static readonly string BasePath = "Assets/Resources/" + Folder;

    private readonly List<PoolObjectClass> pools = [];

    /// <summary>Loads the descriptions and creates each pool's objects ahead; without descriptions the pool disables itself.</summary>
    public void InitializeBrain()
    {
        var descriptions = Assets.LoadAll<PoolObjectData>(Folder);
        if (descriptions.Count == 0)
        {
            SceneObject.SetActive(false);
            Log.Warning("[PoolBrain] PoolObjectData not found. PoolBrain disabled.");
            return;
        }
        for (var i = 0; i < descriptions.Count; i++)
        {
            var pool = new PoolObjectClass(descriptions[i]);
            if (pool.data.spawnCount > 0)
                SpawnPoolObject(pool, pool.data.spawnCount);
            pools.Add(pool);
        }
    }

    public SceneObject SpawnObject(Enum_PoolObject targetPoolName) => Take(targetPoolName);

    /// <summary>Hands out an object and makes it a child of <paramref name="parent"/>, keeping its world pose.</summary>
    public SceneObject SpawnObject(Enum_PoolObject targetPoolName, Transform parent)
    {
        var obj = Take(targetPoolName);
        obj.Transform.SetParent(parent, keepWorldPose: true);
        return obj;
    }

    /// <summary>Hands out an object placed at a world position.</summary>
    public SceneObject SpawnObject(Enum_PoolObject targetPoolName, Vector3 position)
    {
        var obj = Take(targetPoolName);
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>Hands out an object placed at a world position and rotation.</summary>
    public SceneObject SpawnObject(Enum_PoolObject targetPoolName, Vector3 position, Quaternion rotation)
    {
        var obj = Take(targetPoolName);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj;
    }

    /// <summary>Returns a handed-out object to its pool now.</summary>
    public void DestroyObject(Enum_PoolObject poolName, SceneObject targetObject) =>
        ActiveToPassive(HandedOutPool(poolName, targetObject), targetObject);

    /// <summary>Returns a handed-out object after <paramref name="time"/> seconds of game time, always in a later frame.</summary>
    public void DestroyObject(Enum_PoolObject poolName, SceneObject targetObject, float time)
    {
        HandedOutPool(poolName, targetObject);
        StartRoutine(DestroyObjectTimer(poolName, targetObject, time));
    }

    /// <summary>Returns every handed-out object of every pool.</summary>
    public void DestroyAllObjects()
    {
        for (var i = 0; i < pools.Count; i++)
            ReturnAll(pools[i]);
    }

    /// <summary>Returns every handed-out object of one pool.</summary>
    public void DestroyAllObjectsByPool(Enum_PoolObject poolName) => ReturnAll(RequirePool(poolName));

    private IEnumerator DestroyObjectTimer(Enum_PoolObject poolName, SceneObject targetObject, float time)
    {
        yield return Wait.Seconds(time);
        // An object destroyed meanwhile (with its level) is gone: there is nothing to return.
        if (targetObject.IsAlive())
            DestroyObject(poolName, targetObject);
    }

    private SceneObject Take(Enum_PoolObject targetPoolName)
    {
        var pool = RequirePool(targetPoolName);
        SceneObject obj;
        if (pool.passiveObjects.Count > 0)
            obj = pool.passiveObjects[0];
        else if (!pool.IsFullCapacity)
            obj = SpawnPoolObject(pool);
        else
            throw new MissingMemberException("[PoolBrain] Target pool alredy reached full capacity : " + targetPoolName);
        PassiveToActive(pool, obj);
        return obj;
    }

    private PoolObjectClass HandedOutPool(Enum_PoolObject poolName, SceneObject targetObject)
    {
        var pool = RequirePool(poolName);
        if (!pool.activeObjects.Contains(targetObject))
            throw new MissingFieldException("[PoolBrain] Target Object is not in this pools active list : " + poolName);
        return pool;
    }

    private PoolObjectClass RequirePool(Enum_PoolObject poolName)
    {
        var pool = FindPool(poolName) ?? throw new MissingMemberException("[PoolBrain] Target Pool cant find with name : " + poolName);
        pool.DropDestroyed();
        return pool;
    }

    private void ReturnAll(PoolObjectClass pool)
    {
        pool.DropDestroyed();
        var handedOut = pool.activeObjects.ToArray();
        for (var i = 0; i < handedOut.Length; i++)
            ActiveToPassive(pool, handedOut[i]);
    }

    private void SpawnPoolObject(PoolObjectClass targetPoolObjectClass, int spawnCount)
    {
        for (var i = 0; i < spawnCount; i++)
            SpawnPoolObject(targetPoolObjectClass).SetActive(false);
    }

    private SceneObject SpawnPoolObject(PoolObjectClass targetPoolObjectClass)
    {
        var obj = SceneObject.Create(targetPoolObjectClass.data.objectTemplate!, Transform);
        targetPoolObjectClass.passiveObjects.Add(obj);
        return obj;
    }

    private PoolObjectClass? FindPool(Enum_PoolObject poolName)
    {
        var name = poolName.ToString();
        for (var i = 0; i < pools.Count; i++)
        {
            if (string.Equals(pools[i].data.poolName, name, StringComparison.Ordinal))
                return pools[i];
        }
        return null;
    }

    private static void PassiveToActive(PoolObjectClass _targetPoolObjectClass, SceneObject targetObject)
    {
        if (!_targetPoolObjectClass.passiveObjects.Remove(targetObject))
            throw new MissingMemberException("[PoolBrain] TargetObject is not in this pool. : " + _targetPoolObjectClass.data.poolName);
        _targetPoolObjectClass.activeObjects.Add(targetObject);
        var level = LevelBrain.Instance.currentLevelObject;
        targetObject.Transform.SetParent(level.IsAlive() ? level!.Transform : null, keepWorldPose: true);
        targetObject.SetActive(true);
        targetObject.GetComponent<IPoolable>()?.OnSpawned();
    }

    private void ActiveToPassive(PoolObjectClass _targetPoolObjectClass, SceneObject targetObject)
    {
        if (!_targetPoolObjectClass.activeObjects.Remove(targetObject))
            throw new MissingMemberException("[PoolBrain] TargetObject is not in this pool. : " + _targetPoolObjectClass.data.poolName);
        _targetPoolObjectClass.passiveObjects.Add(targetObject);
        var t = targetObject.Transform;
        t.SetParent(Transform, keepWorldPose: true);
        t.LocalPosition = Vector3.Zero;
        var template = _targetPoolObjectClass.data.objectTemplate!;
        t.Rotation = template.LocalRotation;
        t.LocalScale = template.LocalScale;
        targetObject.GetComponent<IPoolable>()?.OnPooled();
        targetObject.SetActive(false);
    }

    /// <summary>The run-time state of one pool.</summary>
    public sealed class PoolObjectClass(PoolObjectData data)
    {
        public PoolObjectData data = data;

        /// <summary>Handed-out objects, in the order they were handed out.</summary>
        public List<SceneObject> activeObjects = [];

        /// <summary>Idle objects, in the order they became idle.</summary>
        public List<SceneObject> passiveObjects = [];

        public int TotalCount => activeObjects.Count + passiveObjects.Count;

        public bool IsFullCapacity => data.isLimited && TotalCount >= data.maxCount;

        /// <summary>Forgets objects that no longer exist, so the pool never acts on them.</summary>
        internal void DropDestroyed()
        {
            activeObjects.RemoveAll(static o => !o.IsAlive());
            passiveObjects.RemoveAll(static o => !o.IsAlive());
        }
    }
}
