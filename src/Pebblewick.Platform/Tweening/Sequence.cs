namespace Pebblewick.Platform;

/// <summary>
/// A timeline of tweens, callbacks and intervals, made by <see cref="Tweens.Sequence"/>. The tweens put in it are
/// owned by it: they play only as the sequence plays and die with it. Build it before it starts (the frame after
/// it is made); later additions are ignored. Its own ease (Linear unless set) shapes the whole timeline.
/// Inserted callbacks fire when play passes their time, in either direction (a yoyo loop fires them on the way
/// back too); jumps (Goto, Complete without callbacks, rewinds) pass them silently.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public Tween? tween;
        public Action? callback;
        public float start;
        public float full;
        public int order;
        public bool reached;
        public float local;
    }

    private sealed class ItemOrder : IComparer<Item>
    {
        public int Compare(Item a, Item b) => a.start != b.start ? a.start.CompareTo(b.start) : a.order.CompareTo(b.order);
    }

    private static readonly ItemOrder _itemOrder = new();

    internal Sequence() { }

    private Item[] _items = new Item[8];
    private int _count;
    private int _nextOrder;
    private float _lastInsert;
    /// <summary>Timeline position the children currently show; -1 when rewound before everything.</summary>
    private float _timeline = -1f;

    internal override void ResetForUse()
    {
        base.ResetForUse();
        _ease = Ease.Linear;
        _count = 0;
        _nextOrder = 0;
        _lastInsert = 0f;
        _timeline = -1f;
    }

    /// <summary>Number of tweens and callbacks in the sequence.</summary>
    public int count => _count;

    // ----- building -----

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        float at = _duration;
        AddTween(tween, at);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the same time as the last tween appended, joined or inserted.</summary>
    public Sequence Join(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        AddTween(tween, _lastInsert);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        if (!CanAdd(tween)) return this;
        AddTween(tween, MathF.Max(0f, atPosition));
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        PrepareChild(tween);
        float full = tween.FullDuration();
        Shift(full);
        Add(tween, null, 0f, full);
        _lastInsert = 0f;
        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="interval"/> seconds at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (!CanBuild() || !(interval > 0f)) return this;
        _duration += interval;
        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="interval"/> seconds at the start.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (!CanBuild() || !(interval > 0f)) return this;
        Shift(interval);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when play reaches the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (!CanBuild() || callback == null) return this;
        Add(null, callback, _duration, 0f);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> at the start of the timeline.</summary>
    public Sequence PrependCallback(Action callback)
    {
        if (!CanBuild() || callback == null) return this;
        Add(null, callback, 0f, 0f);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when play reaches <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!CanBuild() || callback == null) return this;
        float at = MathF.Max(0f, atPosition);
        Add(null, callback, at, 0f);
        if (at > _duration) _duration = at;
        return this;
    }

    private bool CanBuild()
    {
        if (!_alive) return false;
        if (_started)
        {
            Log.Once("tweens.sequencelocked", "A sequence was changed after it started; the change was ignored.");
            return false;
        }
        return true;
    }

    private bool CanAdd(Tween tween)
    {
        if (!CanBuild() || tween == null || !tween._alive || tween._parent != null) return false;
        for (Tween? p = this; p != null; p = p._parent)
            if (ReferenceEquals(p, tween)) return false;
        return true;
    }

    private void PrepareChild(Tween tween)
    {
        tween._parent = this;
        tween._playing = true;
        if (tween._loops < 0) tween._loops = 1;
        if (tween is Tweener tw && tw._speedBased)
        {
            // A timeline needs lengths up front: the value given is taken as seconds.
            tw._speedBased = false;
            tw._duration = tw._durationOrSpeed;
        }
        Tweens.OnNested(tween);
    }

    private void AddTween(Tween tween, float at)
    {
        PrepareChild(tween);
        float full = tween.FullDuration();
        Add(tween, null, at, full);
        _lastInsert = at;
        if (at + full > _duration) _duration = at + full;
    }

    private void Add(Tween? tween, Action? callback, float at, float full)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = new Item { tween = tween, callback = callback, start = at, full = full, order = _nextOrder++ };
    }

    private void Shift(float by)
    {
        for (int i = 0; i < _count; i++) _items[i].start += by;
        _duration += by;
        _lastInsert += by;
    }

    // ----- playing -----

    internal override bool Startup()
    {
        if (_count > 1) Array.Sort(_items, 0, _count, _itemOrder);
        return true;
    }

    internal override void RewindValues() => MoveChildren(-1f, UpdateMode.Silent);

    private float TimelineOf(int loopIndex, float pos)
    {
        if (_duration <= 0f) return 0f;
        float p = _loopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? _duration - pos : pos;
        if (p >= _duration) return _duration;
        if (p <= 0f) return 0f;
        if (_curve == null && _ease == Ease.Linear) return p;
        float t = EvaluateEase(p / _duration) * _duration;
        return t < 0f ? 0f : t > _duration ? _duration : t;
    }

    internal override int ApplyState(int fromLoops, float fromPos, bool fromComplete, int toLoops, float toPos, bool complete, UpdateMode mode)
    {
        int fromIndex = fromComplete ? fromLoops - 1 : fromLoops;
        int toIndex = complete ? toLoops - 1 : toLoops;
        if (fromIndex < 0) fromIndex = 0;
        if (toIndex < 0) toIndex = 0;
        float toP = complete ? _duration : toPos;

        if (toIndex < fromIndex)
        {
            // Back across loops: rewind and replay quietly.
            MoveChildren(-1f, UpdateMode.Silent);
            for (int i = 0; i < toIndex; i++)
            {
                MoveChildren(TimelineOf(i, _duration), UpdateMode.Silent);
                if (!_alive) return 0;
                if (_loopType != LoopType.Yoyo) MoveChildren(-1f, UpdateMode.Silent);
            }
            MoveChildren(TimelineOf(toIndex, toP), UpdateMode.Silent);
            return 0;
        }

        int index = fromIndex;
        while (index < toIndex)
        {
            MoveChildren(TimelineOf(index, _duration), mode);
            if (!_alive) return 0;
            if (mode == UpdateMode.Update)
            {
                Fire(_onStepComplete);
                if (!_alive) return 0;
            }
            index++;
            if (_loopType != LoopType.Yoyo) MoveChildren(-1f, UpdateMode.Silent);
            if (!_alive) return 0;
        }
        MoveChildren(TimelineOf(toIndex, toP), mode);
        // The last loop's end is reported by the caller, after OnUpdate.
        return complete && !fromComplete ? 1 : 0;
    }

    /// <summary>Brings every child to what timeline position <paramref name="to"/> shows: in order going forward, in reverse going back.</summary>
    private void MoveChildren(float to, UpdateMode mode)
    {
        // At the very end every child is at its end, whatever the rounding of start + length.
        bool atEnd = to >= _duration;
        if (to >= _timeline)
        {
            for (int i = 0; i < _count; i++)
            {
                ref var item = ref _items[i];
                if (to < item.start) break;
                float local = to - item.start;
                if (atEnd || local > item.full) local = item.full;
                if (item.reached && item.local == local) continue;
                bool first = !item.reached;
                item.reached = true;
                item.local = local;
                if (item.tween != null) item.tween.GotoLocal(local, mode);
                else if (first && mode == UpdateMode.Update) Fire(item.callback);
                if (!_alive) return;
            }
        }
        else
        {
            for (int i = _count - 1; i >= 0; i--)
            {
                ref var item = ref _items[i];
                if (!item.reached) continue;
                if (to < item.start)
                {
                    item.reached = false;
                    item.local = 0f;
                    if (item.tween != null) item.tween.GotoLocal(0f, mode);
                    else if (mode == UpdateMode.Update) Fire(item.callback);
                }
                else
                {
                    float local = to - item.start;
                    if (atEnd || local > item.full) local = item.full;
                    if (item.local == local) continue;
                    item.local = local;
                    item.tween?.GotoLocal(local, mode);
                }
                if (!_alive) return;
            }
        }
        _timeline = to;
    }

    internal override void KillChildren(bool callbacks)
    {
        for (int i = 0; i < _count; i++)
        {
            var t = _items[i].tween;
            if (t != null && t._alive) t.KillInternal(callbacks);
        }
    }

    internal override void ReleaseReferences()
    {
        for (int i = 0; i < _count; i++)
        {
            var t = _items[i].tween;
            if (t != null)
            {
                t.ReleaseReferences();
                if (t._recyclable) t.ReturnToPool();
            }
            _items[i] = default;
        }
        _count = 0;
        base.ReleaseReferences();
    }

    internal override void ReturnToPool() => TweenPool<Sequence>.Return(this);
}
