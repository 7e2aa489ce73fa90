using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// The touching pairs of the last step and of the step under way, and the enter and exit handlers they owe.
/// Pairs are kept in key order (registration order of both colliders); a step's exits are delivered before
/// its enters, each in pair order, and exits caused by the handlers themselves follow in the same pass.
/// </summary>
internal sealed class ContactDispatcher
{
    private readonly PhysicsWorld _world;
    private readonly Scene _scene;

    private ContactPair[] _current = new ContactPair[64];
    private int _currentCount;
    private ContactPair[] _found = new ContactPair[64];
    private int _foundCount;
    // room for a crowd's volley landing in one step, so the queue does not grow in play
    private ContactEvent[] _events = new ContactEvent[256];
    private int _eventCount;
    private bool _dispatching;
    private readonly Collision _collision = new();

    public ContactDispatcher(PhysicsWorld world, Scene scene)
    {
        _world = world;
        _scene = scene;
    }

    /// <summary>Pairs touching after the last step.</summary>
    public int ContactCount => _currentCount;

    /// <summary>True while contact handlers run.</summary>
    public bool IsDispatching => _dispatching;

    // ---------------------------------------------------------------- pairs found in this step

    public void BeginStep() => _foundCount = 0;

    public void AddFound(Collider a, RigidBody? ba, Collider b, RigidBody? bb, bool trigger, Vector3 point, Vector3 normal, Vector3 relative)
    {
        if (_foundCount == _found.Length) Array.Resize(ref _found, _foundCount * 2);
        ref var p = ref _found[_foundCount++];
        p.Key = ContactPair.MakeKey(a, b);
        p.A = a; p.B = b; p.BodyA = ba; p.BodyB = bb;
        p.Trigger = trigger;
        p.Delivered = false;
        p.Point = point;
        p.Normal = normal;
        p.RelativeVelocity = relative;
    }

    public bool HasFound(long key)
    {
        for (int i = 0; i < _foundCount; i++) if (_found[i].Key == key) return true;
        return false;
    }

    /// <summary>Puts the found pairs in key order; they arrive almost sorted, so insertion sort suits them.</summary>
    public void SortFound()
    {
        for (int i = 1; i < _foundCount; i++)
        {
            var p = _found[i];
            int j = i - 1;
            while (j >= 0 && _found[j].Key > p.Key) { _found[j + 1] = _found[j]; j--; }
            _found[j + 1] = p;
        }
    }

    // ---------------------------------------------------------------- events

    /// <summary>A collider leaving ends its contacts: pairs whose enter ran owe an exit, delivered with the
    /// next dispatch (at once when a dispatch is under way); pairs still waiting for their enter never get it.</summary>
    public void EndContactsOf(Collider c)
    {
        int write = 0;
        for (int i = 0; i < _currentCount; i++)
        {
            ref var p = ref _current[i];
            if (p.A == c || p.B == c)
            {
                if (p.Delivered) QueueEvent(p, false);
                continue;
            }
            if (write != i) _current[write] = p;
            write++;
        }
        for (int i = write; i < _currentCount; i++) _current[i] = default;
        _currentCount = write;
    }

    private void QueueEvent(in ContactPair p, bool enter)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _eventCount * 2);
        ref var e = ref _events[_eventCount++];
        e.Pair = p;
        e.Enter = enter;
    }

    /// <summary>Compares the found pairs with the last step's, queues the exits and enters, and makes the
    /// found pairs current.</summary>
    public void ComputeEvents()
    {
        // exits first, then enters, each in pair order
        int i = 0, j = 0;
        while (i < _currentCount)
        {
            ref var old = ref _current[i];
            while (j < _foundCount && _found[j].Key < old.Key) j++;
            bool stays = j < _foundCount && _found[j].Key == old.Key && _found[j].Trigger == old.Trigger;
            if (stays) _found[j].Delivered = old.Delivered;
            else if (old.Delivered) QueueEvent(old, false);
            i++;
        }
        i = 0;
        for (j = 0; j < _foundCount; j++)
        {
            ref var now = ref _found[j];
            while (i < _currentCount && _current[i].Key < now.Key) i++;
            bool was = i < _currentCount && _current[i].Key == now.Key && _current[i].Trigger == now.Trigger;
            if (!was) QueueEvent(now, true);
        }
        (_current, _found) = (_found, _current);
        for (int k = 0; k < _currentCount; k++) _found[k] = default;
        _currentCount = _foundCount;
        _foundCount = 0;
    }

    private int FindCurrent(long key)
    {
        int lo = 0, hi = _currentCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long k = _current[mid].Key;
            if (k == key) return mid;
            if (k < key) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    public void Dispatch()
    {
        _dispatching = true;
        try
        {
            // handlers may deactivate things; their exits are appended and delivered in this same pass
            for (int e = 0; e < _eventCount; e++)
            {
                var ev = _events[e];
                if (ev.Enter)
                {
                    int idx = FindCurrent(ev.Pair.Key);
                    if (idx < 0 || _current[idx].Trigger != ev.Pair.Trigger || _current[idx].Delivered) continue;
                    if (ev.Pair.A.World != _world || ev.Pair.B.World != _world) continue;
                    _current[idx].Delivered = true;
                }
                Deliver(ev.Pair, ev.Enter);
            }
        }
        finally
        {
            for (int e = 0; e < _eventCount; e++) _events[e] = default;
            _eventCount = 0;
            _dispatching = false;
        }
    }

    private void Deliver(in ContactPair p, bool enter)
    {
        DeliverSide(p.A, p.BodyA, p.B, p.BodyB, p.Trigger, enter, p.Point, p.Normal, -p.RelativeVelocity);
        DeliverSide(p.B, p.BodyB, p.A, p.BodyA, p.Trigger, enter, p.Point, -p.Normal, p.RelativeVelocity);
    }

    private void DeliverSide(Collider self, RigidBody? selfBody, Collider other, RigidBody? otherBody, bool trigger, bool enter, Vector3 point, Vector3 normal, Vector3 relative)
    {
        var obj = self.SceneObject;
        Send(obj, trigger, enter, other, otherBody, point, normal, relative);
        if (selfBody != null && selfBody.SceneObject != obj)
            Send(selfBody.SceneObject, trigger, enter, other, otherBody, point, normal, relative);
    }

    private void Send(SceneObject obj, bool trigger, bool enter, Collider other, RigidBody? otherBody, Vector3 point, Vector3 normal, Vector3 relative)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (trigger)
                {
                    if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other);
                }
                else
                {
                    // refilled for every handler: an earlier one may not keep or change it
                    _collision.Collider = other;
                    _collision.Body = otherBody;
                    _collision.Point = point;
                    _collision.Normal = normal;
                    _collision.RelativeVelocity = relative;
                    if (enter) c.OnCollisionEnter(_collision); else c.OnCollisionExit(_collision);
                }
            }
            catch (Exception e) { _scene.Log.Exception(e, c); }
        }
    }
}
