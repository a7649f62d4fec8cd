namespace Zorvane.Net
{
    /// <summary>The codes and events a connection reports through its callback.</summary>
    public static class SocketDefine
    {
        public const int SUCCESS_CODE = 0;
        public const int CONNECT_EXCEPTION_CODE = 100;
        public const int READ_EXCEPTION_CODE = 101;
        public const int WRITE_EXCEPTION_CODE = 102;
        /// <summary>The reader stopped: more frames waited for the main thread than the connection may hold.</summary>
        public const int RECEIVE_FLOODED_CODE = 103;

        /// <summary>One whole frame arrived; the bytes are its id and body.</summary>
        public const int EVENT_DATA = 1000000;
        public const int EVENT_EXCEPTION = 1000001;
        public const int EVENT_CONNECT = 1000002;
        /// <summary>The peer closed the stream.</summary>
        public const int EVENT_DISCONNECT = 1000003;
    }

    /// <summary>What a connection tells its owner: (event, code, the frame's id and body or none).</summary>
    public delegate void SocketCallback(int eventDesc, int code, byte[]? bytes);
}
