using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// An animation state machine stand-in: named states (one current, <see cref="defaultState"/> at start) and bool
/// parameters, both declared by the template. A state may have a clip (<see cref="clips"/>): keyframed local
/// position, rotation and scale of the object or its children, played from the start when the state is entered
/// and advanced by the scaled frame time while the object is active. A clip that does not loop ends in the resting
/// state: the state of the first true bool that names one, else the default state (holding its last pose when it
/// is that state). Unknown names are logged as
/// warnings and change nothing, so content and code that disagree show in the log.
/// </summary>
public class Animator : Component
{
    /// <summary>The states this animator knows (a clip's state is known too).</summary>
    public List<string> states = new();

    /// <summary>The bool parameters this animator knows, with their starting values.</summary>
    public List<AnimatorBool> parameters = new();

    /// <summary>The state entered at start; the first state when empty.</summary>
    public string defaultState = "";

    /// <summary>The clips of states, one per state (the first one counts).</summary>
    public List<AnimatorClip> clips = new();

    [NonSerialized]
    private Dictionary<string, bool>? values;

    [NonSerialized]
    private string? current;

    [NonSerialized]
    private int stateChanges;

    [NonSerialized]
    private Playing? playing;

    /// <summary>The state playing now, or "" for an animator without states.</summary>
    public string CurrentStateName => current ??= RestingState;

    /// <summary>How many times a state was entered by <see cref="Play"/>, for tests and debugging.</summary>
    public int StateChanges => stateChanges;

    /// <summary>Seconds into the current state's clip (0 for a state without one).</summary>
    public float StateTime => playing?.Time ?? 0;

    public bool HasState(string name) => states.Contains(name) || ClipOf(name) != null;

    public bool IsInState(string name) => CurrentStateName == name;

    public bool GetBool(string name)
    {
        if (Values.TryGetValue(name, out var v))
            return v;
        EngineLog.Warning($"Animator {Name}: parameter '{name}' does not exist");
        return false;
    }

    /// <summary>Sets a bool; one that names a state enters it when set true and leaves it for the resting state when set false.</summary>
    public void SetBool(string name, bool value)
    {
        if (!Values.TryGetValue(name, out var old))
        {
            EngineLog.Warning($"Animator {Name}: parameter '{name}' does not exist");
            return;
        }
        Values[name] = value;
        var state = parameters.First(p => p.name == name).state;
        if (old == value || state.Length == 0 || !HasState(state))
            return;
        if (value && !IsInState(state))
            Enter(state);
        else if (!value && IsInState(state))
            Enter(RestingState);
    }

    /// <summary>Enters a state from its start (also the one playing). Layer and time are accepted for callers that pass them.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!HasState(stateName))
        {
            EngineLog.Warning($"Animator {Name}: state '{stateName}' does not exist");
            return;
        }
        stateChanges++;
        Enter(stateName);
    }

    protected internal override void Update()
    {
        if (playing == null || playing.State != CurrentStateName)
            Enter(CurrentStateName);
        var p = playing!;
        if (p.Clip == null || p.Ended)
            return;
        p.Time += Time.DeltaTime;
        var length = Math.Max(0, p.Clip.length);
        if (p.Clip.loop)
        {
            p.Sample(length > 0 ? p.Time % length : 0);
            return;
        }
        if (p.Time < length)
        {
            p.Sample(p.Time);
            return;
        }
        p.Sample(length);
        var resting = RestingState;
        if (resting == p.State)
            p.Ended = true;
        else
            Enter(resting);
    }

    private string RestingState
    {
        get
        {
            foreach (var p in parameters)
                if (p.state.Length > 0 && Values.GetValueOrDefault(p.name) && HasState(p.state))
                    return p.state;
            return defaultState.Length > 0 ? defaultState : states.Count > 0 ? states[0] : clips.Count > 0 ? clips[0].state : "";
        }
    }

    private AnimatorClip? ClipOf(string state) => clips.FirstOrDefault(c => c.state == state);

    /// <summary>Makes a state current with its clip at its start, posed at once when the object is active.</summary>
    private void Enter(string state)
    {
        current = state;
        playing = new Playing(state, ClipOf(state), this);
        if (SceneObject.ActiveInHierarchy)
            playing.Sample(0);
    }

    private Dictionary<string, bool> Values
    {
        get
        {
            if (values == null)
            {
                values = new Dictionary<string, bool>(StringComparer.Ordinal);
                foreach (var p in parameters)
                    values.TryAdd(p.name, p.value);
            }
            return values;
        }
    }

    /// <summary>The current state's clip with its targets found once, when the state was entered.</summary>
    private sealed class Playing
    {
        private readonly List<(Transform Target, AnimatorTrack Track)> targets = new();

        public Playing(string state, AnimatorClip? clip, Animator owner)
        {
            State = state;
            Clip = clip;
            if (clip == null)
                return;
            foreach (var track in clip.tracks)
            {
                var target = track.path.Length == 0 ? owner.Transform : owner.Transform.Find(track.path);
                if (target == null)
                    EngineLog.Warning($"Animator {owner.Name}: the clip of '{state}' animates '{track.path}', which is not there");
                else
                    targets.Add((target, track));
            }
        }

        public string State { get; }
        public AnimatorClip? Clip { get; }
        public float Time { get; set; }

        /// <summary>A clip without a loop that ended in its own state holds its last pose.</summary>
        public bool Ended { get; set; }

        public void Sample(float time)
        {
            foreach (var (target, track) in targets)
            {
                if (track.position.Count > 0)
                {
                    var (a, b, s) = Bracket(track.position, time);
                    target.LocalPosition = Vector3.Lerp(a, b, s);
                }
                if (track.rotation.Count > 0)
                {
                    var (a, b, s) = Bracket(track.rotation, time);
                    target.LocalRotation = Quaternion.Slerp(EulerAngles.ToQuaternion(a), EulerAngles.ToQuaternion(b), s);
                }
                if (track.scale.Count > 0)
                {
                    var (a, b, s) = Bracket(track.scale, time);
                    target.LocalScale = Vector3.Lerp(a, b, s);
                }
            }
        }

        /// <summary>The keys around a time and how far between them; outside the keys, the first or last value held.</summary>
        private static (Vector3 From, Vector3 To, float Share) Bracket(List<VectorKey> keys, float time)
        {
            VectorKey? before = null, after = null;
            foreach (var k in keys)
            {
                if (k.time <= time && (before == null || k.time >= before.Value.time))
                    before = k;
                if (k.time > time && (after == null || k.time < after.Value.time))
                    after = k;
            }
            if (before == null)
                return (after!.Value.value, after.Value.value, 0);
            if (after == null)
                return (before.Value.value, before.Value.value, 0);
            return (before.Value.value, after.Value.value, (time - before.Value.time) / (after.Value.time - before.Value.time));
        }
    }
}

/// <summary>A bool parameter of an animator, as templates declare it; <see cref="state"/>, when set, is the state it holds while true.</summary>
[Serializable]
public sealed class AnimatorBool
{
    public string name = "";
    public bool value;
    public string state = "";
}

/// <summary>A state's clip: its length in seconds, whether it loops, and its tracks.</summary>
[Serializable]
public sealed class AnimatorClip
{
    public string state = "";
    public float length;
    public bool loop;
    public List<AnimatorTrack> tracks = new();
}

/// <summary>
/// Keys of one object: the animator's own (empty <see cref="path"/>) or a child's ("a/b"). Rotation keys are local
/// Euler angles in degrees, turned along the shorter arc between keys; position and scale move in straight lines.
/// </summary>
[Serializable]
public sealed class AnimatorTrack
{
    public string path = "";
    public List<VectorKey> position = new();
    public List<VectorKey> rotation = new();
    public List<VectorKey> scale = new();
}

/// <summary>A value at a time in a clip.</summary>
[Serializable]
public struct VectorKey
{
    public float time;
    public Vector3 value;
}
