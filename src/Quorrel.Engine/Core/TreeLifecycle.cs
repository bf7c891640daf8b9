




namespace Quorrel.Engine.Core;

/// <summary>
/// Brings subtrees of a world's scene to life and ends them: builds whose creation callbacks wait for
/// the outermost build to end, activation and deactivation with their callbacks in tree order,
/// destruction now or at the end of the frame. The world owns one and calls into it from its frame;
/// objects, components and behaviours report their changes here.
/// </summary>
internal sealed class TreeLifecycle(World world)
{
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<SceneObject> _destroyBuffer = [];
    private readonly List<SceneObject> _builtDuringBuild = [];
    private readonly BufferPool<SceneObject> _objectBuffers = new();
    private readonly BufferPool<Transform> _childLists = new();
    private int _buildDepth;

    /// <inheritdoc cref="World.BeginBuild"/>
    public void BeginBuild() => _buildDepth++;

    /// <inheritdoc cref="World.EndBuild"/>
    public void EndBuild()
    {
        if (_buildDepth == 0)
            throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--_buildDepth > 0)
            return;

        // Callbacks may build again (a nested template), so work on a snapshot of this build.
        var built = _objectBuffers.Rent();
        built.AddRange(_builtDuringBuild);
        _builtDuringBuild.Clear();
        var tops = _objectBuffers.Rent();
        for (var i = 0; i < built.Count; i++)
        {
            var obj = built[i];
            var parent = obj.Transform.Parent;
            if (obj.IsAlive() && (parent == null || !parent.SceneObject.BuildPending))
                tops.Add(obj);
        }
        for (var i = 0; i < built.Count; i++)
            built[i].BuildPending = false;
        for (var i = 0; i < tops.Count; i++)
        {
            if (tops[i].IsAlive() && tops[i].ActiveInHierarchy)
                AwakenTree(tops[i]);
        }
        _objectBuffers.Return(tops);
        _objectBuffers.Return(built);
    }

    public void OnObjectCreated(SceneObject obj)
    {
        if (_buildDepth > 0)
            MarkBuilt(obj);
    }

    /// <summary>A component joined an object: during a build it waits for the build's end, else an active object wakes it now.</summary>
    public void OnComponentAdded(Component component)
    {
        var obj = component.SceneObject;
        if (_buildDepth > 0)
        {
            MarkBuilt(obj);
            return;
        }
        if (obj.ActiveInHierarchy && !obj.Dying)
            AwakenComponent(component);
    }

    public void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.Created || b.Destroyed || !b.SceneObject.ActiveInHierarchy)
            return;
        if (b.Enabled)
            EnableBehaviour(b);
        else
            DisableBehaviour(b);
    }

    /// <summary>Recomputes the hierarchy flag of <paramref name="obj"/>'s subtree and runs the callbacks of what changed.</summary>
    public void RefreshActivation(SceneObject obj)
    {
        if (obj.Destroyed || obj.Dying)
            return;
        var parent = obj.Transform.Parent;
        var shouldBeActive = obj.ActiveSelf && (parent == null || parent.SceneObject.ActiveInHierarchy);
        if (shouldBeActive == obj.ActiveInHierarchy)
            return;
        if (shouldBeActive)
            ActivateTree(obj);
        else
            DeactivateTree(obj);
    }

    public void DestroyLater(SceneObject obj)
    {
        if (obj.DestroyPending || obj.Dying)
            return;
        obj.DestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>While the whole scene goes, pooled instances in it go too instead of back to their pools.</summary>
    public bool DestroyingAll { get; set; }

    public void DestroyImmediately(SceneObject obj)
    {
        if (obj.Dying || obj.Destroyed)
            return;
        if (!DestroyingAll)
            GiveBackPooledWithin(obj.Transform);
        var subtree = _objectBuffers.Rent();
        // Callbacks may hang new objects under the dying tree; those are taken in by the next round.
        while (CollectDying(obj, subtree) > 0)
        {
            for (var i = 0; i < subtree.Count; i++)
                DisableObject(subtree[i]);
            for (var i = 0; i < subtree.Count; i++)
                RunDestroyCallbacks(subtree[i]);
            subtree.Clear();
        }
        MarkDestroyed(obj);
        obj.Transform.DetachForDestroy();
        obj.Transform.ReleaseChildLists();
        _objectBuffers.Return(subtree);
    }

    /// <summary>Instances taken from a pool below a dying tree go back to their pools rather than die with it.</summary>
    private void GiveBackPooledWithin(Transform transform)
    {
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i);
            if (child.SceneObject.PooledFrom != null && !child.SceneObject.Dying)
                world.Pools?.GiveBack(child.SceneObject);
            else
                GiveBackPooledWithin(child);
        }
    }

    /// <summary>A list for a transform's children, one a tree destroyed for good gave back when there is one.</summary>
    public List<Transform> RentChildList() => _childLists.Rent();

    public void ReturnChildList(List<Transform> list) => _childLists.Return(list);

    /// <summary>Forgets the deferred destructions (the whole scene is being destroyed now).</summary>
    public void ClearPendingDestroys() => _pendingDestroy.Clear();

    /// <summary>Runs the deferred destructions, including those their callbacks ask for.</summary>
    public void FlushDestroyed()
    {
        while (_pendingDestroy.Count > 0)
        {
            _destroyBuffer.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            for (var i = 0; i < _destroyBuffer.Count; i++)
            {
                var obj = _destroyBuffer[i];
                obj.DestroyPending = false;
                if (!obj.Destroyed)
                    DestroyImmediately(obj);
            }
            _destroyBuffer.Clear();
        }
    }

    /// <summary>Queues <paramref name="obj"/> for the creation callbacks at the end of the current build.</summary>
    private void MarkBuilt(SceneObject obj)
    {
        if (obj.BuildPending)
            return;
        obj.BuildPending = true;
        _builtDuringBuild.Add(obj);
    }

    /// <summary>Turns the subtree active (flags first, so parents' callbacks see active children), then runs its creation and enable callbacks.</summary>
    private void ActivateTree(SceneObject obj)
    {
        var activated = _objectBuffers.Rent();
        CollectActivating(obj, activated);
        for (var i = 0; i < activated.Count; i++)
        {
            var o = activated[i];
            if (_buildDepth > 0)
                MarkBuilt(o);
            else if (o.ActiveInHierarchy && !o.Destroyed)
                AwakenObject(o);
        }
        _objectBuffers.Return(activated);
    }

    private static void CollectActivating(SceneObject obj, List<SceneObject> into)
    {
        obj.ActiveInHierarchy = true;
        into.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf && !child.ActiveInHierarchy && !child.Destroyed)
                CollectActivating(child, into);
        }
    }

    /// <summary>Turns the subtree inactive: OnDisable of what was enabled, and its routines end.</summary>
    private void DeactivateTree(SceneObject obj)
    {
        var deactivated = _objectBuffers.Rent();
        CollectActive(obj, deactivated);
        for (var i = 0; i < deactivated.Count; i++)
            DisableObject(deactivated[i]);
        _objectBuffers.Return(deactivated);
    }

    private static void CollectActive(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveInHierarchy)
                CollectActive(child, into);
        }
    }

    /// <summary>Marks the object inactive, disables its enabled behaviours and ends their routines.</summary>
    private void DisableObject(SceneObject obj)
    {
        obj.ActiveInHierarchy = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.Destroyed)
            {
                DisableBehaviour(b);
                if (b.RoutineCount > 0)
                    world.Routines.StopAll(b);
            }
        }
    }

    /// <summary>Appends the objects of the subtree not yet dying, in tree order, and marks them dying; returns how many.</summary>
    private static int CollectDying(SceneObject obj, List<SceneObject> into)
    {
        var count = 0;
        if (!obj.Dying)
        {
            obj.Dying = true;
            into.Add(obj);
            count++;
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            count += CollectDying(obj.Transform.GetChild(i).SceneObject, into);
        return count;
    }

    private void RunDestroyCallbacks(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.Destroyed)
            {
                if (b.RoutineCount > 0)
                    world.Routines.StopAll(b);
                if (b.Created)
                    world.Invoke(b, World.Callback.Destroy);
            }
        }
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.Destroyed = true;
        obj.DestroyPending = false;
        obj.ActiveInHierarchy = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Destroyed)
                continue;
            c.Destroyed = true;
            if (c is Behaviour b)
            {
                world.RemoveFromLists(b);
                if (b.RoutineCount > 0)
                    world.Routines.StopAll(b);
                if (b.EnableCalled)
                {
                    // Added to the dying tree by a destruction callback: it gets no callbacks but leaves every registry.
                    b.EnableCalled = false;
                    b.OnEngineDisable();
                }
            }
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            MarkDestroyed(obj.Transform.GetChild(i).SceneObject);
    }

    /// <summary>Creation and enable callbacks for the active objects of a subtree, in tree order.</summary>
    private void AwakenTree(SceneObject top)
    {
        var objects = _objectBuffers.Rent();
        CollectActive(top, objects);
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].ActiveInHierarchy && !objects[i].Destroyed)
                AwakenObject(objects[i]);
        }
        _objectBuffers.Return(objects);
    }

    private void AwakenObject(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count && obj.ActiveInHierarchy; i++)
            AwakenComponent(components[i]);
    }

    private void AwakenComponent(Component component)
    {
        if (component.Destroyed)
            return;
        if (!component.Created)
        {
            component.Created = true;
            if (component is Behaviour created)
                world.Invoke(created, World.Callback.Create);
        }
        if (component is Behaviour b && b.Enabled && !b.Destroyed && b.SceneObject.ActiveInHierarchy)
            EnableBehaviour(b);
    }

    private void EnableBehaviour(Behaviour b)
    {
        if (b.EnableCalled)
            return;
        b.EnableCalled = true;
        b.OnEngineEnable();
        world.Invoke(b, World.Callback.Enable);
        world.QueueStart(b);
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b.EnableCalled)
            return;
        b.EnableCalled = false;
        world.Invoke(b, World.Callback.Disable);
        b.OnEngineDisable();
    }
}
