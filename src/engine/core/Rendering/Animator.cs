namespace Engine.Rendering;

/// <summary>
/// An animation state machine stand-in: named states (one current, <see cref="defaultState"/> at start) and bool
/// parameters, both declared by the template. Unknown names are logged as warnings and change nothing, so
/// content and code that disagree show in the log.
/// </summary>
public class Animator : Component
{
    /// <summary>The states this animator knows.</summary>
    public List<string> states = new();

    /// <summary>The bool parameters this animator knows, with their starting values.</summary>
    public List<AnimatorBool> parameters = new();

    /// <summary>The state entered at start; the first state when empty.</summary>
    public string defaultState = "";

    [NonSerialized]
    private Dictionary<string, bool>? values;

    [NonSerialized]
    private string? current;

    [NonSerialized]
    private int stateChanges;

    /// <summary>The state playing now, or "" for an animator without states.</summary>
    public string CurrentStateName => current ??= defaultState.Length > 0 ? defaultState : states.Count > 0 ? states[0] : "";

    /// <summary>How many times a state was entered by <see cref="Play"/>, for tests and debugging.</summary>
    public int StateChanges => stateChanges;

    public bool HasState(string name) => states.Contains(name);

    public bool IsInState(string name) => CurrentStateName == name;

    public bool GetBool(string name)
    {
        if (Values.TryGetValue(name, out var v))
            return v;
        EngineLog.Warning($"Animator {Name}: parameter '{name}' does not exist");
        return false;
    }

    public void SetBool(string name, bool value)
    {
        if (!Values.ContainsKey(name))
        {
            EngineLog.Warning($"Animator {Name}: parameter '{name}' does not exist");
            return;
        }
        Values[name] = value;
    }

    /// <summary>Enters a state from its start (also the one playing). Layer and time are accepted for callers that pass them.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!HasState(stateName))
        {
            EngineLog.Warning($"Animator {Name}: state '{stateName}' does not exist");
            return;
        }
        current = stateName;
        stateChanges++;
    }

    private Dictionary<string, bool> Values
    {
        get
        {
            if (values == null)
            {
                values = new Dictionary<string, bool>(StringComparer.Ordinal);
                foreach (var p in parameters)
                    values[p.name] = p.value;
            }
            return values;
        }
    }
}

/// <summary>A bool parameter of an animator, as templates declare it.</summary>
[Serializable]
public sealed class AnimatorBool
{
    public string name = "";
    public bool value;
}
