/*
 * Turns overlaps between 2D colliders into enter, stay and exit calls by comparing two snapshots
 * of contacts. Step gathers the live colliders, tests the pairs into _current, sends the
 * differences from _previous, then swaps the two dictionaries. Handlers run only after the pair
 * tests, so what they enable, move or destroy changes the contacts found by the next step, not
 * this one.
 */
namespace Shoal.Engine;

/// <summary>
/// The physics of each fixed step: finds which 2D colliders overlap (pairs where at least one side
/// has a body) and tells both sides' handlers about contacts that began, go on or ended. A contact
/// whose collider was disabled or destroyed ends with an exit to the side that is still there.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStep
{
    /// <summary>
    /// Parallel lists refilled by Gather: one index means the same collider in all three, so they
    /// must grow together.
    /// </summary>
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Shape2D> _shapes = new();
    private readonly List<bool> _hasBody = new();
    /// <summary>
    /// Contacts of the last finished step; until the swap, ContactCount still reports these, even
    /// to handlers.
    /// </summary>
    private Dictionary<(int, int), Contact> _previous = new();
    private Dictionary<(int, int), Contact> _current = new();
    private readonly List<ITriggerHandler2D> _triggerHandlers = new();
    private readonly List<ICollisionHandler2D> _collisionHandlers = new();

    /// <summary>Number of contacts after the last step.</summary>
    public int ContactCount => _previous.Count;

    /// <inheritdoc />
    public void Step(float fixedDeltaTime)
    {
        Gather();
        _current.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            // Starting after i tests each pair once and no collider against itself: 4 colliders
            // give 6 pairs.
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                if (!_hasBody[i] && !_hasBody[j])
                {
                    continue;
                }

                if (!Shape2D.Overlaps(_shapes[i], _shapes[j]))
                {
                    continue;
                }

                var a = _colliders[i];
                var b = _colliders[j];
                // The smaller id goes first, so ids 7 and 3 give (3, 7) whichever collider was
                // gathered first, and the pair is found again next step.
                var key = a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);
                _current[key] = new Contact(a, b, a.IsTrigger || b.IsTrigger);
            }
        }

        foreach (var (key, contact) in _current)
        {
            if (_previous.TryGetValue(key, out var old) && old.Trigger == contact.Trigger)
            {
                Send(contact, Phase.Stay);
            }
            else
            {
                // The pair still touches but its kind changed, as when IsTrigger was switched on:
                // collision handlers get an exit before trigger handlers get an enter.
                if (_previous.TryGetValue(key, out old))
                {
                    Send(old, Phase.Exit);
                }

                Send(contact, Phase.Enter);
            }
        }

        // Covers separated shapes as well as colliders that Gather left out, or pairs whose only
        // body was lost.
        foreach (var (key, contact) in _previous)
        {
            if (!_current.ContainsKey(key))
            {
                Send(contact, Phase.Exit);
            }
        }

        (_previous, _current) = (_current, _previous);
    }

    private void Gather()
    {
        _colliders.Clear();
        _shapes.Clear();
        _hasBody.Clear();
        var registered = Collider2D.Registered;
        // Runs backwards so that RemoveAt doesn't shift entries still to be visited.
        for (var i = registered.Count - 1; i >= 0; i--)
        {
            if (registered[i].IsDestroyed)
            {
                registered.RemoveAt(i);
            }
        }

        foreach (var c in registered)
        {
            if (!c.IsLiveInLoadedScene())
            {
                continue;
            }

            _colliders.Add(c);
            // Built once per step, so the pair loop doesn't recompute shapes for each test.
            _shapes.Add(c.WorldShape());
            var body = c.AttachedRigidbody;
            // A disabled or inactive body counts as none.
            _hasBody.Add(body is not null && body.IsActiveAndEnabled);
        }
    }

    private void Send(in Contact contact, Phase phase)
    {
        SendTo(contact.A, contact.B, contact.Trigger, phase);
        SendTo(contact.B, contact.A, contact.Trigger, phase);
    }

    private void SendTo(Collider2D own, Collider2D other, bool trigger, Phase phase)
    {
        // Checks only the receiving side; on an exit, other may already be destroyed when handlers
        // get it.
        if (own.IsDestroyed || !own.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (trigger)
        {
            _triggerHandlers.Clear();
            own.SceneObject.GetComponents(_triggerHandlers);
            foreach (var h in _triggerHandlers)
            {
                // Skips disabled components in every phase, exits included; handlers that aren't a
                // ScriptComponent pass.
                if (h is ScriptComponent { IsActiveAndEnabled: false })
                {
                    continue;
                }

                Call(() =>
                {
                    switch (phase)
                    {
                        case Phase.Enter: h.OnTriggerEnter2D(other); break;
                        case Phase.Stay: h.OnTriggerStay2D(other); break;
                        default: h.OnTriggerExit2D(other); break;
                    }
                });
            }
        }
        else
        {
            _collisionHandlers.Clear();
            own.SceneObject.GetComponents(_collisionHandlers);
            if (_collisionHandlers.Count == 0)
            {
                return;
            }

            // One instance is shared by this side's handlers; the other side gets its own with the
            // roles swapped.
            var collision = new Collision2D(own, other);
            foreach (var h in _collisionHandlers)
            {
                if (h is ScriptComponent { IsActiveAndEnabled: false })
                {
                    continue;
                }

                Call(() =>
                {
                    switch (phase)
                    {
                        case Phase.Enter: h.OnCollisionEnter2D(collision); break;
                        case Phase.Stay: h.OnCollisionStay2D(collision); break;
                        default: h.OnCollisionExit2D(collision); break;
                    }
                });
            }
        }
    }

    /// <summary>
    /// Logs a handler's exception and goes on, so the remaining handlers are still told and Step
    /// reaches its swap.
    /// </summary>
    private static void Call(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Exit is handled by the default branches in SendTo, so a new phase would be sent as an exit
    /// until it gets its own case.
    /// </summary>
    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// Trigger is stored as it was when the pair was tested, so an exit reaches the same kind of
    /// handler as the enter did.
    /// </summary>
    private readonly record struct Contact(Collider2D A, Collider2D B, bool Trigger);
}
