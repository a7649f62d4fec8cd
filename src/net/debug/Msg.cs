namespace OrvGame
{
    /// <summary>One line of the message recorder's file: a message, a label or a jump to a label.</summary>
    public struct Msg
    {
        /// <summary>'S' from the server, 'C' from the client, 'L' a label, 'J' a jump to a label.</summary>
        public char Side;
        public EChannelType Channel;
        public int Session;

        /// <summary>Time since the recorder was made, "hours:minutes:seconds.milliseconds".</summary>
        public string Time;
        public int Id;

        /// <summary>The Base64 of the body for 'S' and 'C'; the label's name for 'L' and 'J'.</summary>
        public string Buf;
    }
}
