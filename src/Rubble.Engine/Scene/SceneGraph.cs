using Rubble.Engine.Diagnostics;

namespace Rubble.Engine.Scene;

/// <summary>The running scene: root objects in order, the tag index, the update lists, routines and pending removals.</summary>
internal sealed class SceneGraph
{
    private readonly List<SceneObject> _roots = new();
    // Per tag, the tagged objects in the order they got the tag; each object holds its own node, so that removing
    // one of tens of thousands of pieces costs no search.
    private readonly Dictionary<string, LinkedList<SceneObject>> _tagged = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();

    /// <summary>The scene of the process state.</summary>
    public static SceneGraph Current => EngineState.Current.Scene;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public UpdateList Updates { get; } = new(UpdateList.Slot.Update);
    public UpdateList FixedUpdates { get; } = new(UpdateList.Slot.FixedUpdate);
    public UpdateList LateUpdates { get; } = new(UpdateList.Slot.LateUpdate);
    public List<Behaviour> PendingStarts { get; } = new();
    public RoutineScheduler Routines { get; } = new();

    public void AddRoot(SceneObject obj) => _roots.Add(obj);

    public void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    public int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    public void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    // ----- tags -----

    public void Retag(SceneObject obj, string newTag)
    {
        Untag(obj);
        if (!_tagged.TryGetValue(newTag, out var list)) _tagged[newTag] = list = new LinkedList<SceneObject>();
        obj.TagNode = list.AddLast(obj);
    }

    public void Untag(SceneObject obj)
    {
        obj.TagNode?.List?.Remove(obj.TagNode);
        obj.TagNode = null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (!_tagged.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
        {
            if (o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var result = new List<SceneObject>();
        if (!_tagged.TryGetValue(tag, out var list)) return result;
        foreach (var o in list)
        {
            if (o.ActiveInHierarchy) result.Add(o);
        }
        return result;
    }

    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn(child.SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var result = new List<T>();
        foreach (var root in _roots.ToArray()) result.AddRange(root.GetComponentsInChildren<T>());
        return result;
    }

    // ----- update lists -----

    public void Register(Behaviour b)
    {
        var o = Lifecycle.For(b.GetType());
        if (o.Update) Updates.Add(b);
        if (o.FixedUpdate) FixedUpdates.Add(b);
        if (o.LateUpdate) LateUpdates.Add(b);
    }

    public void Unregister(Behaviour b)
    {
        Updates.Remove(b);
        FixedUpdates.Remove(b);
        LateUpdates.Remove(b);
    }

    /// <summary>Runs Start of every behaviour enabled since the last call, before its first update.</summary>
    public void RunPendingStarts()
    {
        if (PendingStarts.Count == 0) return;
        var batch = PendingStarts.ToArray();
        PendingStarts.Clear();
        foreach (var b in batch)
        {
            b.StartQueued = false;
            if (b.Started || b.IsDestroyed) continue;
            if (!b.Running)
            {
                continue; // Started when it is enabled again.
            }
            b.Started = true;
            Lifecycle.Call(b, nameof(Behaviour.Start), b.Start);
        }
    }

    // ----- removal at the end of the frame -----

    public void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    public void QueueDestroy(Component component) => _componentDestroyQueue.Add(component);

    public bool HasPendingRemovals => _destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0;

    /// <summary>Carries out the removals asked for during the frame, including those asked for by OnDestroy.</summary>
    public void ProcessDestroyQueue()
    {
        var rounds = 0;
        while (HasPendingRemovals)
        {
            if (++rounds > 100)
            {
                Log.Error("Removals keep asking for more removals; the rest waits for the next frame.");
                return;
            }
            var components = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in components)
            {
                if (c.IsAttached && !c.IsDestroyed) c.SceneObject.RemoveComponentNow(c);
            }
            var objects = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objects) SceneObject.DestroyImmediate(o);
        }
    }
}

/// <summary>
/// Behaviours that override one update callback, in registration order, each with its callback bound once as a
/// delegate (the pass then only walks delegates). Delegates are bound in a batch at the start of the next pass,
/// so that those of behaviours created together lie together in memory. Removal leaves a hole that is filled
/// after the pass.
/// </summary>
internal sealed class UpdateList(UpdateList.Slot slot)
{
    private readonly List<Action?> _calls = new();
    private readonly List<Behaviour?> _owners = new();
    private int _holes;
    private int _firstUnbound;

    internal enum Slot { Update, FixedUpdate, LateUpdate }

    public int Count => _calls.Count - _holes;

    private ref int SlotOf(Behaviour b)
    {
        switch (slot)
        {
            case Slot.Update: return ref b.UpdateSlot;
            case Slot.FixedUpdate: return ref b.FixedUpdateSlot;
            default: return ref b.LateUpdateSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref var s = ref SlotOf(b);
        if (s >= 0) return;
        s = _calls.Count;
        _owners.Add(b);
        _calls.Add(null);
    }

    private void BindNew()
    {
        for (var i = _firstUnbound; i < _owners.Count; i++)
        {
            var b = _owners[i];
            if (b == null || _calls[i] != null) continue;
            _calls[i] = slot switch
            {
                Slot.Update => b.Update,
                Slot.FixedUpdate => b.FixedUpdate,
                _ => b.LateUpdate,
            };
        }
        _firstUnbound = _owners.Count;
    }

    public void Remove(Behaviour b)
    {
        ref var s = ref SlotOf(b);
        if (s < 0) return;
        _calls[s] = null;
        _owners[s] = null;
        s = -1;
        _holes++;
    }

    /// <summary>Calls every behaviour registered when the pass starts; ones added during the pass wait for the next.</summary>
    public void Run()
    {
        BindNew();
        var count = _calls.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                // One try around the whole pass keeps the loop tight; a throw resumes after the thrower.
                for (; i < count; i++) _calls[i]?.Invoke();
            }
            catch (Exception e)
            {
                var b = _owners[i];
                Log.Exception(e, $"{slot} of {b?.GetType().Name} on '{(b is { IsAttached: true } ? b.SceneObject.Name : "?")}'");
                i++;
            }
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _calls.Count; r++)
        {
            var b = _owners[r];
            if (b == null) continue;
            _owners[w] = b;
            _calls[w] = _calls[r];
            SlotOf(b) = w;
            w++;
        }
        _owners.RemoveRange(w, _owners.Count - w);
        _calls.RemoveRange(w, _calls.Count - w);
        _holes = 0;
        _firstUnbound = 0;
    }
}
