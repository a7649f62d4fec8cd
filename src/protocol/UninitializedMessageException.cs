using System;

namespace OrvGame.Message
{
    /// <summary>A message or record was written or read without one of its required fields.</summary>
    public sealed class UninitializedMessageException : Exception
    {
        public UninitializedMessageException(string typeName)
            : base("Type:" + typeName + " has uninitialized fields")
        {
            TypeName = typeName;
        }

        /// <summary>The class name, without namespace, of the incomplete message.</summary>
        public string TypeName { get; }
    }
}
