namespace Engine;

/// <summary>
/// A piece of behaviour or data on a scene object. The engine calls its hooks: <see cref="Awake"/> once when its
/// object is first active in a scene (inside AddComponent or Instantiate), <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as it goes live and stops being live, <see cref="Start"/> before its first update,
/// then <see cref="Update"/>, <see cref="LateUpdate"/> and <see cref="FixedUpdate"/> while live, and
/// <see cref="OnDestroy"/> when destroyed. An exception escaping a hook is logged and ends only that call.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    private SceneObject? owner;

    internal bool Awoken;
    internal bool Live;
    internal bool Started;
    internal bool StartQueued;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not on an object");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => owner?.Name ?? "";
        set
        {
            if (owner != null)
                owner.Name = value;
        }
    }

    /// <summary>Disabled components get no per-frame calls. Switching it runs enable or disable hooks.</summary>
    public virtual bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (owner != null)
                EngineRuntime.Current?.Scenes.Refresh(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy of a scene.</summary>
    public bool IsActiveAndEnabled => Live;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }

    /// <summary>Immediate-mode GUI, called by hosts that draw, after the scene is drawn.</summary>
    protected internal virtual void OnGui() { }

    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called when the application quits, before objects are destroyed.</summary>
    protected internal virtual void OnApplicationQuit() { }

    internal void Attach(SceneObject obj) => owner = obj;

    internal void SetEnabledRaw(bool value) => enabled = value;

    internal override bool IsInWorld => owner is { IsInWorld: true };

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        if (this is Transform)
            throw new InvalidOperationException("a transform goes only with its object");
        var graph = EngineRuntime.Current?.Scenes;
        graph?.Retire(this);
        IsDestroyed = true;
        owner?.RemoveComponent(this);
    }
}
