using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>
/// Sends each role in the game the messages made for it (nothing when the list is empty), each session in turn with
/// its own requests' replies, so a push never overtakes or splits a reply. For changes no request asked for: the
/// daily reset, shop restocks.
/// </summary>
public delegate void PushToRoles(Func<SessionState, IReadOnlyList<MessageBase>> make);
