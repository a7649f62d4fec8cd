#nullable enable
using System;
using System.Collections.Generic;
using Engine;
using Google.Protobuf;
using OrvGame.Message;
using Zorvane.Core.Runtime;
using Zorvane.Net;

namespace Utils
{
    /// <summary>
    /// The registry from message id to the handlers that receive its parsed message. Dispatch uses the
    /// "IL" map; the second map has the same operations and nothing registers in it.
    /// </summary>
    public static class MsgHandler
    {
        // Each id's handlers as an array replaced on every change: a delivery walks the array it started with,
        // whatever its handlers register or unregister meanwhile, without a copy per message.
        private static readonly Dictionary<int, Action<object?>[]> ilDict = new();
        // Not live: see Reg below.
        private static readonly Dictionary<int, Action<object?>[]> _dict = new();
        // Made with the registry and never used.
        private static readonly object?[] paramA = new object?[2];

        static MsgHandler()
        {
            // Registrations belong to one run of the client; a new runtime starts with none.
            RuntimeStatics.Register(() =>
            {
                ilDict.Clear();
                _dict.Clear();
            });
        }

        /// <summary>Registers a handler for an id; one registered twice stands once, at the end.</summary>
        public static void RegIL(int msgid, Action<object?> handler) => Add(ilDict, msgid, handler);

        public static void UnRegIL(int msgid, Action<object?> handler) => Remove(ilDict, msgid, handler);

        /// <summary>True when the id has a list under it, even an empty one.</summary>
        public static bool IsRegisteredIL(int msgid) => ilDict.ContainsKey(msgid);

        /// <summary>
        /// Parses a frame body for a registered id; null for an id nobody registered (logged). A malformed
        /// body throws as the message parser does; the caller decides what a bad frame costs.
        /// </summary>
        public static MessageBase? ParseILMesage(int msgid, byte[] buffer, int offset, int len)
        {
            if (!ilDict.ContainsKey(msgid))
            {
                Unregistered(msgid);
                return null;
            }
            return MsgParser.Parse(msgid, buffer, offset, len);
        }

        /// <summary>Hands a message to the id's handlers in registration order.</summary>
        public static void CallIL(int msgid, object? msg) => Invoke(ilDict, msgid, msg);

        /// <summary>
        /// <see cref="ParseILMesage"/> then <see cref="CallIL"/> with one look-up of the id: the dispatch of each
        /// received frame. A frame whose id nobody registered is not parsed. Nothing runs between the parse and the
        /// calls, so the handlers are those the look-up found.
        /// </summary>
        public static void ParseAndCallIL(int msgid, in ReceivedFrame frame)
        {
            if (!ilDict.TryGetValue(msgid, out var handlers))
            {
                Unregistered(msgid);
                return;
            }
            var message = frame.Parse();
            foreach (var handler in handlers)
                handler(message);
        }

        // The platform's error line, whatever the log's switches.
        private static void Unregistered(int msgid) => Logman.PlatformLogError("UnReg ParseILMesage msgid = " + msgid);

        // The second map (_dict) and its four operations are not live: nothing registers in it or calls it, and
        // dispatch reads only the IL map. ParseMessage answers null by design.
        public static void Reg(int msgid, Action<object?> handler) => Add(_dict, msgid, handler);

        public static void UnReg(int msgid, Action<object?> handler) => Remove(_dict, msgid, handler);

        public static void Call(int msgid, object? msg) => Invoke(_dict, msgid, msg);

        public static MessageBase? ParseMessage(int msgid, CodedInputStream stream) => null;

        private static void Add(Dictionary<int, Action<object?>[]> map, int msgid, Action<object?> handler)
        {
            if (handler == null)
                throw new ArgumentNullException(nameof(handler));
            var list = map.TryGetValue(msgid, out var handlers) ? new List<Action<object?>>(handlers) : new List<Action<object?>>(1);
            list.Remove(handler);
            list.Add(handler);
            map[msgid] = list.ToArray();
        }

        private static void Remove(Dictionary<int, Action<object?>[]> map, int msgid, Action<object?> handler)
        {
            if (!map.TryGetValue(msgid, out var handlers))
                return;
            var list = new List<Action<object?>>(handlers);
            if (list.Remove(handler))
                map[msgid] = list.ToArray();
        }

        private static void Invoke(Dictionary<int, Action<object?>[]> map, int msgid, object? msg)
        {
            if (!map.TryGetValue(msgid, out var handlers))
                return;
            foreach (var handler in handlers)
                handler(msg);
        }
    }
}
