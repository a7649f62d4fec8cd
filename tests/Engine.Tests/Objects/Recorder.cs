/*
 * Logs lifecycle hooks as "Tag.Hook" in one static list, through Note, so that tests can check
 * call order across several components.
 */
namespace Engine.Tests.Objects;

/// <summary>A component that writes each hook it receives into a shared journal.</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = new();

    public string Tag = "";
    public string? ThrowIn;

    private void Note(string hook)
    {
        // The entry is written before the throw, so a failing hook still shows up: tag "bad"
        // failing in Update leaves "bad.Update".
        Journal.Add(Tag + "." + hook);
        if (ThrowIn == hook)
            throw new InvalidOperationException("boom in " + hook);
    }

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
