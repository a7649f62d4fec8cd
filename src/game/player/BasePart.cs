using System;
using Utils;

/// <summary>
/// Base of the player's data parts. A part registers the message ids it handles with <see cref="AddNetListen"/>
/// and raises player data events with <see cref="CallEvent"/>. Handlers run on the main thread.
/// </summary>
public class BasePart
{
    private Action<object?>? receive;

    public virtual void Init()
    {
    }

    /// <summary>Registers this part's <see cref="ReceiveMsg"/> for a message id; registering again keeps one entry.</summary>
    public virtual void AddNetListen(int msgId)
    {
        // One delegate per part, so a second registration of an id is recognised as the same handler.
        receive ??= Receive;
        MsgHandler.RegIL(msgId, receive);
    }

    public virtual void CallEvent(int eventId, object? param)
    {
        GameC.eventManager?.Call(eventId, param);
    }

    public virtual void ReceiveMsg(object msg)
    {
    }

    /// <summary>Forgets what the server sent, so the login of another role starts from the defaults.</summary>
    internal virtual void ClearClientData()
    {
    }

    // A handler that throws would end the frame's dispatch: a bad message costs only itself.
    private void Receive(object? msg)
    {
        if (msg == null)
            return;
        try
        {
            ReceiveMsg(msg);
        }
        catch (Exception e)
        {
            Logman.LogException(e);
        }
    }
}
