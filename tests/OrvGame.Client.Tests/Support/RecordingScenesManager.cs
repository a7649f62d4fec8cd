using Hotfix;

namespace OrvGame.Client.Tests.Support;

/// <summary>A scene manager that only records the changes asked of it.</summary>
internal sealed class RecordingScenesManager : ScenesManager
{
    public List<(int Id, object[]? Param)> Entered { get; } = new();

    public override void EnterScene(int sceneId, object[]? param) => Entered.Add((sceneId, param));
}
