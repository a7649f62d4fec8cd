using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Stress;

/// <summary>
/// The whole client, launched as the program launches it on the packed content, played through its panels with
/// pointer clicks and typed text: a device that has played before, so the story can be skipped.
/// </summary>
internal sealed class PlayedClient : ClientHarness
{
    public PlayedClient(int serverPort) : base(HarnessOptions.Launched(HarnessOptions.PlayedBefore()) with { ServerPort = serverPort })
    {
    }
}
