namespace Hotfix
{
    /// <summary>Why the connection or the login chain stopped.</summary>
    public enum NetFailureReason
    {
        /// <summary>The server could not be reached.</summary>
        ConnectFailed,
        /// <summary>The server closed the connection, a receive failed, or a frame could not be cut.</summary>
        ConnectionLost,
        /// <summary>A frame could not be sent; later sends are refused.</summary>
        SendFailed,
        /// <summary>The server refused the login (<c>SCLogin.ResultCode</c> not 0).</summary>
        LoginRefused,
        /// <summary>The server refused every role creation tried.</summary>
        RoleCreateRefused,
        /// <summary>The player's initial state could not be read or applied.</summary>
        InitInvalid,
        /// <summary>A step of the login chain got no answer in time (<see cref="MsgGame.AnswerTimeout"/>).</summary>
        NoAnswer,
        /// <summary>The server sent more than the client can hold before its main thread takes it (<see cref="Zorvane.Net.ReceiveBound"/>).</summary>
        Flooded,
    }

    /// <summary>The payload of <see cref="EventDefine.NET_MSG_EVENT_NETWORK_FAILURE"/>.</summary>
    public sealed class NetFailure
    {
        public NetFailure(NetFailureReason reason, int code, string text)
        {
            Reason = reason;
            Code = code;
            Text = text;
        }

        public NetFailureReason Reason { get; }

        /// <summary>The server's result code, or the connection's code of <c>SocketDefine</c>.</summary>
        public int Code { get; }

        /// <summary>The server's reason text or what failed, for the player and the log.</summary>
        public string Text { get; }

        public override string ToString() => Reason + " (" + Code + "): " + Text;
    }
}
