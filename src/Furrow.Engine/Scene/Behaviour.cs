namespace Furrow.Engine;

/// <summary>
/// Game logic attached to a scene object. The engine calls <see cref="Start"/> once before the first
/// <see cref="Update"/>, in the first frame the object is active; <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> on real changes of its live state; <see cref="OnTriggerEnter"/> when a
/// collider of its object enters a trigger volume. A callback that throws ends only itself.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started;
    internal bool InPendingStart;

    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTriggerEnter(GameObject other) { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }

    protected override void OnEnabledChanged(bool enabled)
    {
        var engine = GameObject?.Engine;
        if (engine == null || !GameObject!.ActiveInHierarchy) return;
        if (enabled) engine.BehaviourBecameLive(this);
        else engine.BehaviourLeftLive(this, objectDeactivated: false);
    }

    protected override void ResetAfterClone()
    {
        Started = false;
        InPendingStart = false;
    }

    /// <summary>Game time of the running engine.</summary>
    protected GameTime Time => Engine.Time;

    /// <summary>
    /// Starts the timed sequence <paramref name="name"/>: the iterator method of that name on this
    /// behaviour (returning <c>IEnumerator&lt;float&gt;</c>, yielding seconds of game time). The first
    /// step runs now; copies run side by side. Cost: one iterator allocation.
    /// </summary>
    public void StartSequence(string name) => Engine.Sequences.Start(this, name, SequenceTable.Create(this, name));

    /// <summary>Starts a routine directly, under the given name (used where the routine takes arguments).</summary>
    protected void StartSequence(string name, IEnumerator<float> routine) => Engine.Sequences.Start(this, name, routine);

    /// <summary>Stops every running copy of the sequence <paramref name="name"/> on this behaviour.</summary>
    public void StopSequence(string name) => Engine.Sequences.Stop(this, name);

    /// <summary>Destroys <paramref name="obj"/> at the end of the frame. Null or already destroyed: nothing.</summary>
    protected static void Destroy(GameObject? obj) => obj?.Scene?.Engine?.Destroy(obj);
}
