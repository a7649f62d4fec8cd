using System;
using System.Collections.Generic;

namespace Zorvane.Core.Runtime
{
    /// <summary>
    /// One-way channel from framework code to the game module: a message id with a map of named values,
    /// handed synchronously to every registered listener. Main thread only.
    /// </summary>
    public static class AssemblyLinker
    {
        public enum MessageDefine
        {
            OpenUI = 0,
            CloseUI = 1,
            RecordPoint = 2,
        }

        public delegate void AssemblyMessage(MessageDefine MessageId, Dictionary<string, object> param);

        /// <summary>The dialog shown for every <see cref="MessageDefine.OpenUI"/> sent through the framework.</summary>
        public const int ConfirmPanelId = 1;

        private static readonly List<AssemblyMessage> m_Messager = new List<AssemblyMessage>();

        static AssemblyLinker()
        {
            RuntimeStatics.Register(() => m_Messager.Clear());
        }

        /// <summary>Appends the listener; one added twice hears every message twice.</summary>
        public static void AddListener(AssemblyMessage listen)
        {
            if (listen == null)
                return;
            m_Messager.Add(listen);
        }

        /// <summary>Removes the most recent registration equal to the listener (same method, same target).</summary>
        public static void RemoveListener(AssemblyMessage listen)
        {
            if (listen == null)
                return;
            var index = m_Messager.LastIndexOf(listen);
            if (index >= 0)
                m_Messager.RemoveAt(index);
        }

        /// <summary>
        /// Calls every listener in registration order with the same map; a listener's failure reaches the
        /// caller and skips the rest. With nobody listening the message is lost. A lost dialog is still logged:
        /// its callbacks carry the sender's only way on, so the sender would otherwise wait for ever unseen.
        /// </summary>
        public static void Send(MessageDefine MessageId, Dictionary<string, object> param)
        {
            if (m_Messager.Count == 0)
            {
                if (MessageId == MessageDefine.OpenUI)
                    Logman.LogWarning("AssemblyLinker: no listener for OpenUI, the dialog is not shown: " + DescribeContent(param));
                return;
            }
            // A snapshot, so a listener may add or remove listeners while it runs.
            foreach (var listener in m_Messager.ToArray())
                listener(MessageId, param);
        }

        /// <summary>
        /// The payload of a confirmation dialog: the second button's keys only when it has a cancel callback.
        /// </summary>
        public static Dictionary<string, object> OpenUIParam(string content, string ok, Action okCallBack, string? cancel = null, Action? cancelCallBack = null)
        {
            var param = new Dictionary<string, object>
            {
                ["content"] = content ?? "",
                ["okCallBack"] = okCallBack,
                ["ok"] = ok ?? "",
            };
            if (cancelCallBack != null)
            {
                param["cancelCallBack"] = cancelCallBack;
                param["cancel"] = cancel ?? "";
            }
            param["PanelId"] = ConfirmPanelId;
            return param;
        }

        /// <summary>The payload of a record point; "extraMsg" only when there is a detail.</summary>
        public static Dictionary<string, object> RecordPointParam(string param, string? extraMsg = null)
        {
            var map = new Dictionary<string, object> { ["param"] = param ?? "" };
            if (extraMsg != null)
                map["extraMsg"] = extraMsg;
            return map;
        }

        private static string DescribeContent(Dictionary<string, object>? param) =>
            param != null && param.TryGetValue("content", out var content) ? content?.ToString() ?? "" : "";
    }
}
