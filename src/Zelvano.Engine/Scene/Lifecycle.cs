/*
 * Moves scene objects through their states (building, template, live, destroyed) and runs the
 * component callbacks that belong to each move. Objects become live through CreateRoot,
 * CreateChild or Adopt; their components are then registered in the callback lists and activated,
 * which queues them for RunStarts. RunFixedUpdates and RunUpdates pass over a component until
 * RunStarts has started it, so starts must run first. The flags on each component (awoken,
 * enableNotified, started, destroyed) decide which callbacks are still due, which lets activation
 * be repeated without harm. Destroy only records a request; ProcessRemovals carries it out, and
 * CompactLists later drops the dead entries from the lists.
 */
using Zelvano.Engine.Timing;

namespace Zelvano.Engine.Scene;

/// <summary>
/// How objects and components come to life and go: creation work at once, enable work on every activation,
/// start-up in a batch before the next frame's work, removal at the end of the frame. Components are sorted once
/// into the lists of the callbacks they override, and the subsystems are told about the kinds they keep. Clones and
/// loaded scenes come in through one adoption path: the whole hierarchy is live and registered before any of its
/// creation work runs, which then runs in hierarchy order for the active objects.
/// </summary>
internal sealed class Lifecycle
{
    // Start-up work that creates more objects is run in the same frame, up to this many rounds.
    private const int MaxStartRounds = 64;

    private readonly EngineContext context;
    private readonly Hierarchy hierarchy;
    private readonly SubsystemRegistry subsystems;
    private readonly RoutineRunner routines;
    private readonly List<Component> updateList = new();
    private readonly List<Component> fixedList = new();
    private readonly List<Component> focusList = new();
    /// <summary>
    /// Holds components that have had OnEnable and still wait for Start; their startQueued flag
    /// keeps each from being queued twice.
    /// </summary>
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startBatch = new();
    private readonly List<SceneObject> pendingRemoval = new();
    private readonly List<Component> pendingComponentRemoval = new();
    private readonly List<(SceneObject Target, double Due)> delayedRemoval = new();
    /// <summary>
    /// Reused by the outermost RefreshActivity so that an ordinary activity change allocates no
    /// list.
    /// </summary>
    private readonly List<SceneObject> activityChanged = new();
    /// <summary>
    /// Callback and subsystem look-ups are done at the first registration of a type; later
    /// components of that type share the same subsystem array, so it must not be modified.
    /// </summary>
    private readonly Dictionary<Type, (CallbackInfo Info, ISubsystem[] Subsystems)> kinds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Shared by the fixed, update and focus passes, so one of these passes must not be started
    /// from inside another: its snapshot would overwrite the entries still to be visited.
    /// </summary>
    private Component[] frameBuffer = new Component[64];
    private int nextOrder;
    private int refreshDepth;
    /// <summary>
    /// Counts components marked destroyed since the last compaction, whether or not they are in a
    /// callback list; only zero or not zero matters.
    /// </summary>
    private int destroyedInLists;

    public Lifecycle(World world, EngineContext context, SubsystemRegistry subsystems, RoutineRunner routines)
    {
        World = world;
        this.context = context;
        hierarchy = context.Hierarchy;
        this.subsystems = subsystems;
        this.routines = routines;
    }

    /// <summary>The world the objects belong to, as the game sees it.</summary>
    public World World { get; }

    public Hierarchy Hierarchy => hierarchy;

    // ---- creation ---------------------------------------------------------------------------------

    public SceneObject CreateRoot(string name)
    {
        var obj = new SceneObject(this, name, ObjectState.Live);
        hierarchy.AddRoot(obj);
        // Set directly, without RefreshActivity, because a new object has no components to call
        // back.
        obj.ActiveInHierarchy = true;
        return obj;
    }

    public SceneObject CreateTemplate(string name)
    {
        var obj = new SceneObject(this, name, ObjectState.Template);
        hierarchy.AddTemplate(obj);
        return obj;
    }

    /// <summary>
    /// The object joins neither the roots nor the templates and gets no callbacks until Adopt
    /// brings it in.
    /// </summary>
    public SceneObject CreateBuilding(string name) => new(this, name, ObjectState.Building);

    public SceneObject CreateChild(SceneObject parent, string name)
    {
        if (parent.IsDestroyed)
        {
            throw new InvalidOperationException($"'{parent.Name}' has been removed.");
        }

        // The child takes its parent's state, so a child of a template is a template and its
        // components are never registered. Only a live child gets its activity here; for a
        // building one, Adopt works it out.
        var obj = new SceneObject(this, name, parent.State);
        parent.Transform.AddChildDirect(obj.Transform);
        if (obj.State == ObjectState.Live)
        {
            obj.ActiveInHierarchy = parent.ActiveInHierarchy;
        }

        return obj;
    }

    /// <summary>
    /// On a live object the component is registered before it is activated, so the subsystems know
    /// it when Awake runs. If the object is active, Awake and, for an enabled component, OnEnable
    /// have run by the time this returns; Start waits for RunStarts.
    /// </summary>
    public Component AddComponent(SceneObject obj, Component component)
    {
        if (obj.IsDestroyed)
        {
            throw new InvalidOperationException($"'{obj.Name}' has been removed.");
        }

        component.Attach(obj);
        obj.components.Add(component);
        obj.ComponentsChanged();
        if (obj.State == ObjectState.Live)
        {
            Register(component);
            if (obj.ActiveInHierarchy)
            {
                ActivateComponent(component);
            }
        }

        return component;
    }

    /// <summary>
    /// Must run once per component, when its object becomes live: a second call would add it to the
    /// lists again and double its callbacks.
    /// </summary>
    private void Register(Component c)
    {
        c.order = nextOrder++;
        var type = c.GetType();
        if (!kinds.TryGetValue(type, out var kind))
        {
            kind = (CallbackInfo.For(type), subsystems.For(type));
            kinds[type] = kind;
        }

        var info = kind.Info;
        c.subsystems = kind.Subsystems;
        if (info.Update)
        {
            updateList.Add(c);
        }

        if (info.FixedUpdate)
        {
            fixedList.Add(c);
        }

        if (info.ApplicationFocus)
        {
            focusList.Add(c);
        }

        var subs = kind.Subsystems;
        for (var i = 0; i < subs.Length; i++)
        {
            subs[i].ComponentAdded(c);
        }
    }

    // ---- adoption ---------------------------------------------------------------------------------

    /// <summary>
    /// Brings built hierarchies to life. <paramref name="newRoots"/> become roots unless they hang under a parent
    /// already (a clone made under a transform); <paramref name="newTemplates"/> join the templates.
    /// </summary>
    public void Adopt(IReadOnlyList<SceneObject> newRoots, IReadOnlyList<SceneObject>? newTemplates = null)
    {
        if (newTemplates != null)
        {
            for (var i = 0; i < newTemplates.Count; i++)
            {
                // Templates are only marked and stored. Their components are not registered, so no
                // subsystem hears of them and no callback runs.
                MarkTemplate(newTemplates[i]);
                hierarchy.AddTemplate(newTemplates[i]);
            }
        }

        var all = new List<SceneObject>();
        for (var i = 0; i < newRoots.Count; i++)
        {
            if (newRoots[i].Parent == null)
            {
                hierarchy.AddRoot(newRoots[i]);
            }

            Hierarchy.Collect(newRoots[i], all);
        }

        // Registration, activity and callbacks take three separate passes, so that an Awake which
        // looks up another object of the same clone or scene finds it live, registered and with
        // its activity already set.
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            o.State = ObjectState.Live;
            for (var c = 0; c < o.components.Count; c++)
            {
                Register(o.components[c]);
            }
        }

        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            // Collect lists parents before children, so the parent's value is final when it is
            // read here. With an active root, a switched-off child and a switched-on grandchild,
            // the results are true, false, false.
            o.ActiveInHierarchy = o.ActiveSelf && (o.Parent?.ActiveInHierarchy ?? true);
        }

        for (var i = 0; i < all.Count; i++)
        {
            // Read again at each step, because an earlier Awake may have deactivated or removed a
            // later object; its components then stay asleep until it is next activated.
            if (all[i].ActiveInHierarchy)
            {
                ActivateComponents(all[i]);
            }
        }
    }

    private static void MarkTemplate(SceneObject o)
    {
        o.State = ObjectState.Template;
        for (var i = 0; i < o.ChildCount; i++)
        {
            MarkTemplate(o.GetChild(i));
        }
    }

    // ---- activity ---------------------------------------------------------------------------------

    public void RefreshActivity(SceneObject obj)
    {
        // Templates and objects being built keep only their own switch; Adopt turns it into real
        // activity.
        if (obj.State != ObjectState.Live)
        {
            return;
        }

        // A callback below may change activity again: only the outermost call uses the shared list.
        var changed = refreshDepth == 0 ? activityChanged : new List<SceneObject>();
        changed.Clear();
        refreshDepth++;
        try
        {
            // The flags of the whole subtree are updated before any callback runs, so the
            // callbacks see the final activity of their relatives.
            CollectActivityChanges(obj, obj.Parent?.ActiveInHierarchy ?? true, changed);
            for (var i = 0; i < changed.Count; i++)
            {
                var o = changed[i];
                if (o.State != ObjectState.Live)
                {
                    continue;
                }

                // Tests the activity as it is now, not as it was collected, since a callback
                // earlier in the loop may have flipped it back. A nested call may have handled
                // this object already; the component flags then make the second visit do nothing.
                if (o.ActiveInHierarchy)
                {
                    ActivateComponents(o);
                }
                else
                {
                    DeactivateComponents(o);
                }
            }
        }
        finally
        {
            // Must be undone even when a callback's exception is rethrown, or later calls would
            // count as nested and stop using the shared list.
            refreshDepth--;
            if (refreshDepth == 0)
            {
                activityChanged.Clear();
            }
        }
    }

    private static void CollectActivityChanges(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        var now = o.ActiveSelf && parentActive && o.State == ObjectState.Live;
        // Stops at an object whose activity does not change, since what lies below depends on it.
        // When a parent is switched on, a child that is itself switched off stays inactive and its
        // subtree is not visited.
        if (now == o.ActiveInHierarchy)
        {
            return;
        }

        o.ActiveInHierarchy = now;
        changed.Add(o);
        for (var i = 0; i < o.ChildCount; i++)
        {
            CollectActivityChanges(o.GetChild(i), now, changed);
        }
    }

    private void ActivateComponents(SceneObject o)
    {
        var comps = o.components;
        // The count is read again each time because Awake may add components. AddComponent has
        // activated those already, so visiting them here has no effect. The loop ends early if a
        // callback deactivates the object.
        for (var i = 0; i < comps.Count && o.ActiveInHierarchy; i++)
        {
            ActivateComponent(comps[i]);
        }
    }

    private void ActivateComponent(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        var o = c.SceneObject;
        // Awake does not depend on Enabled, so a disabled component on an active object gets it
        // too. The flag is set before the call, so that an Awake which toggles activity does not
        // run again.
        if (!c.awoken)
        {
            c.awoken = true;
            try
            {
                c.Awake();
            }
            catch (Exception ex)
            {
                context.ReportException(c, nameof(Component.Awake), ex);
            }
        }

        // Checked after Awake because Awake may have disabled the component or deactivated its
        // object; OnEnable is then left for a later activation.
        if (c.Enabled && !c.enableNotified && o.ActiveInHierarchy && !c.destroyed)
        {
            c.enableNotified = true;
            try
            {
                c.OnEnable();
            }
            catch (Exception ex)
            {
                context.ReportException(c, nameof(Component.OnEnable), ex);
            }
        }

        // A component that disabled itself in OnEnable has enableNotified false again and is not
        // queued.
        if (c.enableNotified && !c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    private void DeactivateComponents(SceneObject o)
    {
        // Routines end before the OnDisable calls, and this covers the routines of the whole
        // object, even those of components that were disabled.
        routines.StopAll(o);
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
        {
            DisableComponent(comps[i]);
        }
    }

    private void DisableComponent(Component c)
    {
        // Pairs OnDisable with an earlier OnEnable: a component that was never enabled gets
        // neither. Clearing the flag before the call keeps a component that disables itself in
        // OnDisable from being called twice.
        if (!c.enableNotified)
        {
            return;
        }

        c.enableNotified = false;
        try
        {
            c.OnDisable();
        }
        catch (Exception ex)
        {
            context.ReportException(c, nameof(Component.OnDisable), ex);
        }
    }

    public void OnComponentEnabledChanged(Component c)
    {
        var o = c.SceneObject;
        // On an inactive or not yet live object the new value is only stored; the next activation
        // reads it.
        if (o.State != ObjectState.Live || !o.ActiveInHierarchy || c.destroyed)
        {
            return;
        }

        if (c.Enabled)
        {
            ActivateComponent(c);
        }
        else
        {
            DisableComponent(c);
        }
    }

    public void BeforeReparent(SceneObject obj, SceneObject? newParent)
    {
        if (obj.State == ObjectState.Live && obj.Parent == null)
        {
            hierarchy.RemoveRoot(obj);
        }

        // A live object and a template cannot be put under one another, while an object still
        // being built may go under either, or take either as its child.
        if (newParent != null && obj.State != newParent.State && obj.State != ObjectState.Building && newParent.State != ObjectState.Building)
        {
            throw new InvalidOperationException($"'{obj.Name}' and '{newParent.Name}' belong to different places (a scene object and a template).");
        }
    }

    public void AfterReparent(SceneObject obj)
    {
        if (obj.State == ObjectState.Live)
        {
            if (obj.Parent == null)
            {
                hierarchy.AddRoot(obj);
            }

            // Enable and disable callbacks run only where the new parent changes the result: a
            // move from one active parent to another runs none.
            RefreshActivity(obj);
        }
    }

    // ---- the frame's callbacks --------------------------------------------------------------------

    public void RunStarts()
    {
        // Each round takes the queue as it stands, and what a Start adds waits for the next round.
        // In a chain of 70 components, each created by the Start of the one before, 64 start in
        // this call and the 65th stays queued for the next.
        for (var round = 0; round < MaxStartRounds && startQueue.Count > 0; round++)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            for (var i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                // Cleared before the checks, so that a component skipped because it was disabled
                // meanwhile can be queued again when it is re-enabled.
                c.startQueued = false;
                if (c.destroyed || c.started || !c.enableNotified)
                {
                    continue;
                }

                // Set before the call, so a Start that throws is not tried again.
                c.started = true;
                try
                {
                    c.Start();
                }
                catch (Exception ex)
                {
                    context.ReportException(c, nameof(Component.Start), ex);
                }
            }
        }

        startBatch.Clear();
    }

    /// <summary>The physics-step work of every started, enabled component, in the order they were added.</summary>
    public void RunFixedUpdates()
    {
        // Works on a copy, so callbacks may add components freely; those wait for the next pass.
        // Components disabled or destroyed during the pass are caught by the check before each
        // call.
        var n = Snapshot(fixedList);
        for (var i = 0; i < n; i++)
        {
            var c = frameBuffer[i];
            if (c.started && c.enableNotified && !c.destroyed)
            {
                try
                {
                    c.FixedUpdate();
                }
                catch (Exception ex)
                {
                    context.ReportException(c, nameof(Component.FixedUpdate), ex);
                }
            }
        }
    }

    public void RunUpdates()
    {
        var n = Snapshot(updateList);
        for (var i = 0; i < n; i++)
        {
            var c = frameBuffer[i];
            if (c.started && c.enableNotified && !c.destroyed)
            {
                try
                {
                    c.Update();
                }
                catch (Exception ex)
                {
                    context.ReportException(c, nameof(Component.Update), ex);
                }
            }
        }

        // Lets go of the references, so the buffer does not keep removed components in memory.
        Array.Clear(frameBuffer, 0, n);
    }

    public void NotifyFocus(bool hasFocus)
    {
        var n = Snapshot(focusList);
        for (var i = 0; i < n; i++)
        {
            var c = frameBuffer[i];
            // Asks for awoken, not started, so a focus change can reach a component before its
            // Start has run.
            if (c.awoken && c.enableNotified && !c.destroyed)
            {
                try
                {
                    c.OnApplicationFocus(hasFocus);
                }
                catch (Exception ex)
                {
                    context.ReportException(c, nameof(Component.OnApplicationFocus), ex);
                }
            }
        }

        Array.Clear(frameBuffer, 0, n);
    }

    private int Snapshot(List<Component> list)
    {
        var n = list.Count;
        if (frameBuffer.Length < n)
        {
            // At least doubles to keep reallocations rare: from 64 entries, 65 components give 128
            // and 300 give 300. The old content is not carried over because the copy below
            // rewrites all n entries.
            frameBuffer = new Component[Math.Max(n, frameBuffer.Length * 2)];
        }

        list.CopyTo(frameBuffer);
        return n;
    }

    // ---- removal ----------------------------------------------------------------------------------

    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.PendingRemoval)
        {
            return;
        }

        // The object stays alive, and its callbacks go on, until ProcessRemovals. The flag makes
        // further requests in the meantime do nothing.
        obj.PendingRemoval = true;
        pendingRemoval.Add(obj);
    }

    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        // Written as a negation so that NaN, like zero and negative delays, means removal without
        // delay; a NaN due time would never compare as reached.
        if (!(delaySeconds > 0f))
        {
            Destroy(obj);
            return;
        }

        // An object may have several delayed requests. The earliest one due takes effect, and
        // Destroy ignores the rest.
        delayedRemoval.Add((obj, context.Time.Time + delaySeconds));
    }

    public void Destroy(Component? component)
    {
        if (component == null || component.destroyed || pendingComponentRemoval.Contains(component))
        {
            return;
        }

        pendingComponentRemoval.Add(component);
    }

    /// <summary>Delayed removals that fell due become requests of this frame.</summary>
    public void RunDelayedRemovals()
    {
        if (delayedRemoval.Count == 0)
        {
            return;
        }

        var now = context.Time.Time;
        // Goes backwards so that RemoveAt does not shift entries still to be visited. Requests due
        // in the same pass are therefore passed on newest first.
        for (var i = delayedRemoval.Count - 1; i >= 0; i--)
        {
            if (delayedRemoval[i].Due <= now)
            {
                Destroy(delayedRemoval[i].Target);
                delayedRemoval.RemoveAt(i);
            }
        }
    }

    public void ProcessRemovals()
    {
        // Indexed, with the count read each time, because OnDestroy may append requests while the
        // loop runs. An object removal asked for here is met by the loop below.
        for (var i = 0; i < pendingComponentRemoval.Count; i++)
        {
            RemoveComponentNow(pendingComponentRemoval[i]);
        }

        pendingComponentRemoval.Clear();

        // Removal callbacks may ask for more removals: those happen in this frame too.
        for (var i = 0; i < pendingRemoval.Count; i++)
        {
            RemoveNow(pendingRemoval[i]);
        }

        pendingRemoval.Clear();
    }

    private void RemoveComponentNow(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        DisableComponent(c);
        routines.StopAll(c);
        if (c.awoken)
        {
            try
            {
                // Runs before the component is marked destroyed, so it can still count on its
                // object and an error report can name that object. A component that never had
                // Awake gets no OnDestroy.
                c.OnDestroy();
            }
            catch (Exception ex)
            {
                context.ReportException(c, nameof(Component.OnDestroy), ex);
            }
        }

        MarkDestroyed(c);
        c.SceneObject.components.Remove(c);
        c.SceneObject.ComponentsChanged();
    }

    private void MarkDestroyed(Component c)
    {
        // Set before the subsystems are told, as ISubsystem promises. The component stays in the
        // callback lists until CompactLists, and the passes skip it by this flag. One that was
        // never registered has no subsystems to tell.
        c.destroyed = true;
        destroyedInLists++;
        var subs = c.subsystems;
        for (var i = 0; i < subs.Length; i++)
        {
            subs[i].ComponentRemoved(c);
        }
    }

    public void RemoveNow(SceneObject obj)
    {
        // Reached when a parent and its child are both queued: if the parent goes first, the child
        // is already destroyed when its turn comes.
        if (obj.IsDestroyed)
        {
            return;
        }

        obj.PendingRemoval = false;
        var list = new List<SceneObject>();
        Hierarchy.Collect(obj, list);

        // Components of templates and unadopted objects never had Awake, so they need no callbacks
        // and go straight to the marking below.
        if (obj.State == ObjectState.Live)
        {
            // Deactivate first (end routines, disable callbacks), then the removal callbacks.
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].ActiveInHierarchy)
                {
                    // Cleared before the callbacks, so a component that sets Enabled inside
                    // OnDisable is not activated again.
                    list[i].ActiveInHierarchy = false;
                    DeactivateComponents(list[i]);
                }
            }

            // A separate pass, so that the whole subtree has been disabled before the first
            // OnDestroy runs.
            for (var i = 0; i < list.Count; i++)
            {
                var comps = list[i].components;
                for (var c = 0; c < comps.Count; c++)
                {
                    if (comps[c].awoken && !comps[c].destroyed)
                    {
                        try
                        {
                            comps[c].OnDestroy();
                        }
                        catch (Exception ex)
                        {
                            context.ReportException(comps[c], nameof(Component.OnDestroy), ex);
                        }
                    }
                }
            }
        }

        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            // Stops routines once more, for any that the removal callbacks started.
            routines.StopAll(o);
            for (var c = 0; c < o.components.Count; c++)
            {
                if (!o.components[c].destroyed)
                {
                    MarkDestroyed(o.components[c]);
                }
            }

            o.State = ObjectState.Destroyed;
            o.ActiveInHierarchy = false;
            o.ComponentsChanged();
        }

        // Only the top object is unlinked; the links inside the removed subtree stay as they were.
        var parent = obj.Transform.Parent;
        if (parent != null)
        {
            parent.RemoveChildDirect(obj.Transform);
        }
        else
        {
            hierarchy.Forget(obj);
        }
    }

    /// <summary>Removes every root object not kept across loads, and the scene's templates (a scene load).</summary>
    public void ClearScene()
    {
        var roots = hierarchy.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            // Removal callbacks can shrink the root list by more than one entry, so the index is
            // checked again. Only a root's own KeepOnLoad counts, and its whole subtree stays with
            // it.
            if (i < roots.Count && !roots[i].KeepOnLoad)
            {
                RemoveNow(roots[i]);
            }
        }

        var templates = hierarchy.Templates;
        for (var i = templates.Count - 1; i >= 0; i--)
        {
            RemoveNow(templates[i]);
        }

        hierarchy.ClearTemplates();
        // Requests for objects that were kept remain and still fall due.
        delayedRemoval.RemoveAll(static d => d.Target.IsDestroyed);
    }

    /// <summary>Drops removed components from the callback lists, once a frame when there are any.</summary>
    public void CompactLists()
    {
        if (destroyedInLists == 0)
        {
            return;
        }

        // RemoveAll preserves the order of what remains, so callbacks keep running in registration
        // order.
        updateList.RemoveAll(static c => c.destroyed);
        fixedList.RemoveAll(static c => c.destroyed);
        focusList.RemoveAll(static c => c.destroyed);
        destroyedInLists = 0;
    }
}
