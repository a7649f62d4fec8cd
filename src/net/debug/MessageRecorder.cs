using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;
using Google.Protobuf;
using OrvGame.Message;

namespace OrvGame
{
    /// <summary>
    /// Records a session's messages to a line-oriented UTF-8 file: per message a header line
    /// "time/session/channel/side/id" and a line with the body in Base64; per label or jump "#L name" or "#J name".
    /// Writers may call from any thread; <see cref="Flush"/> runs on one thread at a time.
    /// </summary>
    /// <remarks>
    /// It records only in debug builds; elsewhere every call does nothing. The password of a login is never
    /// written: the login body is recorded with its password replaced.
    /// </remarks>
    public class MessageRecorder : IDisposable
    {
        public const int kMaxSessionNum = 8;

        /// <summary>What a recorded login carries in place of its password.</summary>
        public const string RedactedPassword = "<redacted>";

        public static MessageRecorder? Instance;

        private static readonly byte[] s_LineEnd = Encoding.UTF8.GetBytes("\n");

        private readonly Stream mWriter;
        private readonly DateTime mStartTime;
        private readonly object mLock = new();
        private Queue<Msg> mMsgs = new(128);
        private readonly HashSet<string> mUsedLabels = new();
        private readonly bool enabled;

        public MessageRecorder(Stream writer)
        {
            mWriter = writer ?? throw new ArgumentNullException(nameof(writer));
            enabled = EngineRuntime.Current?.Device.IsDebugBuild == true;
            if (!enabled)
            {
                Logman.LogWarning("MessageRecorder: records nothing outside debug builds");
                return;
            }
            mStartTime = Engine.Device.LocalNow;
        }

        /// <summary>Whether this recorder writes anything (debug builds only).</summary>
        public bool Enabled => enabled;

        public void WriteMsgFromServer(int session, EChannelType channel, int msgid, ArraySegment<byte> data) =>
            Queue('S', session, channel, msgid, data);

        public void WriteMsgFromClient(int session, EChannelType channel, int msgid, ArraySegment<byte> data) =>
            Queue('C', session, channel, msgid, data);

        /// <summary>Records a label; an empty name gets a new UUID. A name used before fails.</summary>
        public string SetLabel(int session, string? name)
        {
            if (string.IsNullOrEmpty(name))
                name = Guid.NewGuid().ToString("D");
            if (!enabled)
                return name;
            lock (mLock)
            {
                if (!mUsedLabels.Add(name))
                    throw new InvalidOperationException("Label:" + name + " 已经存在");
                mMsgs.Enqueue(new Msg { Side = 'L', Session = session, Buf = name });
            }
            return name;
        }

        public void SetJumpTo(int session, string name)
        {
            if (!enabled)
                return;
            lock (mLock)
                mMsgs.Enqueue(new Msg { Side = 'J', Session = session, Buf = name });
        }

        /// <summary>Writes everything queued so far and flushes the file; the owner decides when.</summary>
        public void Flush()
        {
            if (!enabled)
                return;
            Queue<Msg> taken;
            lock (mLock)
            {
                taken = mMsgs;
                mMsgs = new Queue<Msg>(128);
            }
            foreach (var msg in taken)
            {
                if (msg.Side is 'S' or 'C')
                {
                    Write(string.Format("{0}/{1}/{2}/{3}/{4}\n", msg.Time, msg.Session, (int)msg.Channel, msg.Side, msg.Id));
                    Write(msg.Buf);
                    mWriter.Write(s_LineEnd, 0, s_LineEnd.Length);
                }
                else
                {
                    Write(string.Format("#{0} {1}\n", msg.Side, msg.Buf));
                }
            }
            mWriter.Flush();
        }

        /// <summary>Writes what is still queued, then closes the file.</summary>
        public virtual void Dispose()
        {
            try
            {
                Flush();
            }
            finally
            {
                mWriter.Dispose();
            }
        }

        private void Queue(char side, int session, EChannelType channel, int msgid, ArraySegment<byte> data)
        {
            if (!enabled)
                return;
            var elapsed = Engine.Device.LocalNow - mStartTime;
            var msg = new Msg
            {
                Side = side,
                Channel = channel,
                Session = session,
                Time = string.Format("{0}:{1}:{2}.{3}", elapsed.Hours, elapsed.Minutes, elapsed.Seconds, elapsed.Milliseconds),
                Id = msgid,
                Buf = Base64Util.Encode(msgid == MsgDef.CSLogin ? RedactLogin(data) : data),
            };
            lock (mLock)
                mMsgs.Enqueue(msg);
        }

        /// <summary>The login body with its password replaced; nothing at all when the body cannot be read.</summary>
        private static ArraySegment<byte> RedactLogin(ArraySegment<byte> data)
        {
            try
            {
                var login = new CSLogin();
                login.MergeFrom(new CodedInputStream(data.Array ?? Array.Empty<byte>(), data.Offset, data.Count));
                if (login.HasPassword)
                    login.Password = RedactedPassword;
                return login.ToByteArray();
            }
            catch (Exception e) when (e is InvalidProtocolBufferException or UninitializedMessageException)
            {
                return ArraySegment<byte>.Empty;
            }
        }

        private void Write(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            mWriter.Write(bytes, 0, bytes.Length);
        }
    }
}
