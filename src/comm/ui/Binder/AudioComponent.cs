using Engine;

/// <summary>The click sound of a control: a <c>soundEffectTable</c> key set on the template.</summary>
public class AudioComponent : Component
{
    public int audioId;

    /// <summary>The sound id of the control on <paramref name="obj"/>; 1 without an <see cref="AudioComponent"/>.</summary>
    public static int IdOf(SceneObject? obj) =>
        obj?.GetComponent<AudioComponent>() is { } audio ? audio.audioId : Zorvane.LuaBehaviour.DefaultAudioId;
}
