using System;
using System.Collections.Generic;

namespace OrvGame.Message
{
    /// <summary>Reading helpers for the repeated fields of received messages.</summary>
    public static class MessageLists
    {
        /// <summary>
        /// The list, or an empty sequence when the field never occurred: handlers read every repeated field
        /// through this, since an absent field reads as no list.
        /// </summary>
        public static IReadOnlyList<T> OrEmpty<T>(this List<T>? list) => list ?? (IReadOnlyList<T>)Array.Empty<T>();
    }
}
