using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>
/// Queues on each session in the game the messages to be made for it (nothing when the list is empty); each session
/// makes them between two of its own requests, so a push never overtakes or splits a reply, and no session waits on
/// another. For changes no request asked for: the daily reset, shop restocks.
/// </summary>
public delegate void PushToRoles(Func<SessionState, IReadOnlyList<MessageBase>> make);
