using Zorvane;

/// <summary>
/// The game's click sound, registered by its start: the click event (<see cref="EventDefine.COMM_PLAYAUDIOCLICK"/>,
/// the sound id as its payload) on the shared event bus, where the audio manager plays it.
/// </summary>
public sealed class GameClickSound : IClickSound
{
    public void Play(int audioId) => GameC.eventManager?.Call(EventDefine.COMM_PLAYAUDIOCLICK, audioId);
}
