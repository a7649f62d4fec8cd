/*
 * Numbers the channels; MessageRecorder writes the number, not the name, to its file.
 */
namespace OrvGame
{
    public enum EChannelType
    {
        Tcp = 0,
        Kcp = 1,
        Rcp = 2,
        Default = 3,
    }
}
