/*
 * Delivers Start, Update, FixedUpdate and LateUpdate to the components registered as active.
 * Component.RefreshEnabledState calls Register and Unregister as a component turns live or not;
 * the Run methods then walk the lists. Each CallbackList keeps additions in a waiting list and
 * turns removals into null holes, and Settle merges both just before a walk, ordered by Serial.
 * The component's Slots array records its place in each list, so removal needs no search once it
 * is settled.
 */
namespace Throk.Engine.Core;

/// <summary>
/// The components that get frame, physics and late callbacks, in creation order. Only
/// components that override a callback are listed, so the others cost nothing per frame.
/// Changes made while a list is walked take effect at its next walk.
/// </summary>
internal sealed class CallbackLists
{
    /// <summary>
    /// The first argument is this list's own index into Component.Slots, which has three entries;
    /// two lists sharing one would overwrite each other's positions.
    /// </summary>
    private readonly CallbackList _update = new(0, Callback.Update);
    private readonly CallbackList _fixedUpdate = new(1, Callback.FixedUpdate);
    private readonly CallbackList _lateUpdate = new(2, Callback.LateUpdate);
    private readonly List<Component> _pendingStart = [];

    public void Register(Component component)
    {
        var type = component.Type;
        // A component enabled again after its Start is not queued a second time.
        if (!component.HasStarted)
        {
            _pendingStart.Add(component);
        }

        if (type.HasUpdate)
        {
            _update.Add(component);
        }

        if (type.HasFixedUpdate)
        {
            _fixedUpdate.Add(component);
        }

        if (type.HasLateUpdate)
        {
            _lateUpdate.Add(component);
        }
    }

    public void Unregister(Component component)
    {
        // Called for every list, even those the component never joined: its slot there is -1, and
        // removing it from the waiting list finds nothing.
        _update.Remove(component);
        _fixedUpdate.Remove(component);
        _lateUpdate.Remove(component);
    }

    /// <summary>Start callbacks for components that have not had their first frame yet.</summary>
    public void RunStarts()
    {
        // Count is read again on each turn, so a component registered by a Start callback gets its
        // own Start in this same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var component = _pendingStart[i];
            // A component disabled and enabled again before its first frame is queued twice;
            // HasStarted makes the second entry do nothing.
            if (component.HasStarted || !component.IsActiveAndEnabled)
            {
                continue;
            }

            // Set even for a component without a Start override, since IsCallable depends on it
            // and updates would never arrive. It comes before the call, so a Start that throws is
            // not tried again.
            component.HasStarted = true;
            if (component.Type.HasStart)
            {
                component.Run(Callback.Start);
            }
        }

        // Components disabled before their first frame wait for their next enabling.
        _pendingStart.Clear();
    }

    public void RunUpdates() => _update.Run();

    public void RunFixedUpdates() => _fixedUpdate.Run();

    public void RunLateUpdates() => _lateUpdate.Run();

    public int UpdateCount => _update.Count;

    private sealed class CallbackList(int slot, Callback callback)
    {
        private readonly List<Component?> _items = [];
        private readonly List<Component> _pending = [];
        private bool _holes;

        public int Count => _items.Count + _pending.Count;

        public void Add(Component component) => _pending.Add(component);

        public void Remove(Component component)
        {
            var index = component.Slots[slot];
            // Slots holds -1 while the component still waits in _pending, so the test fails and
            // the removal falls through to that list.
            if (index >= 0 && index < _items.Count && ReferenceEquals(_items[index], component))
            {
                // A hole keeps the other indices valid, both in Slots and for a walk in progress.
                _items[index] = null;
                component.Slots[slot] = -1;
                _holes = true;
                return;
            }

            _pending.Remove(component);
        }

        public void Run()
        {
            Settle();

            // Removals during the walk null out entries of the list, which the walk re-reads.
            var items = _items;
            var count = items.Count;
            // IsCallable is tested again right before each call, because an earlier callback in
            // the same walk may have disabled a component or destroyed its object.
            switch (callback)
            {
                case Callback.Update:
                    for (var i = 0; i < count; i++)
                    {
                        var component = items[i];
                        if (component is not null && component.IsCallable)
                        {
                            component.RunUpdate();
                        }
                    }

                    break;
                case Callback.FixedUpdate:
                    for (var i = 0; i < count; i++)
                    {
                        var component = items[i];
                        if (component is not null && component.IsCallable)
                        {
                            component.RunFixedUpdate();
                        }
                    }

                    break;
                default:
                    for (var i = 0; i < count; i++)
                    {
                        var component = items[i];
                        if (component is not null && component.IsCallable)
                        {
                            component.RunLateUpdate();
                        }
                    }

                    break;
            }
        }

        private void Settle()
        {
            if (!_holes && _pending.Count == 0)
            {
                return;
            }

            if (_holes)
            {
                // Must come before the merge below, which reads the Serial of the last item and
                // would fail on a hole.
                _items.RemoveAll(c => c is null);
                _holes = false;
            }

            if (_pending.Count > 0)
            {
                var sorted = _items.Count == 0 || _pending[0].Serial > _items[^1]!.Serial;
                foreach (var component in _pending)
                {
                    // An older component enabled late has a lower Serial than the tail. With items
                    // 3, 7 and pending 9, 5, the 9 keeps the order but the 5 breaks it, so the
                    // list is sorted to 3, 5, 7, 9.
                    sorted &= _items.Count == 0 || component.Serial > _items[^1]!.Serial;
                    _items.Add(component);
                }

                _pending.Clear();
                if (!sorted)
                {
                    _items.Sort(BySerial.Instance);
                }
            }

            // Compacting and sorting may move any item, so every position is written anew; Remove
            // relies on them.
            for (var i = 0; i < _items.Count; i++)
            {
                _items[i]!.Slots[slot] = i;
            }
        }
    }

    private sealed class BySerial : IComparer<Component?>
    {
        public static readonly BySerial Instance = new();

        /// <summary>
        /// Neither side is null here: Settle clears the holes before it sorts.
        /// </summary>
        public int Compare(Component? x, Component? y) => x!.Serial.CompareTo(y!.Serial);
    }
}
