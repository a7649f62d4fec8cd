namespace Utils
{
    /// <summary>
    /// Base of messages kept as tagged values by field number rather than as generated classes; see
    /// <see cref="MsgbaseWriter"/> and <see cref="MsgbaseReader"/>.
    /// </summary>
    public abstract class msg_base
    {
        private MsgbaseExtensions? extensionObject;

        /// <summary>The store of values by field number; made on first use when asked to.</summary>
        public virtual MsgbaseExtensions? GetExtensionObject(bool createIfMissing)
        {
            if (extensionObject == null && createIfMissing)
                extensionObject = new MsgbaseExtensions();
            return extensionObject;
        }

        /// <summary>The message id; 0 in the base.</summary>
        public virtual int _msgid => 0;
    }
}
