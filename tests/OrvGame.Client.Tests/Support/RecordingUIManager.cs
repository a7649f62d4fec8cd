using Hotfix;

namespace OrvGame.Client.Tests.Support;

/// <summary>The UI manager's bookkeeping, with every open recorded with its parameters.</summary>
internal sealed class RecordingUIManager : UIManager
{
    private readonly HashSet<int> open = new();

    public List<(int Id, object[]? Param)> Opened { get; } = new();

    // Panels are not built here: an open is recorded and counts as open until closed.
    public override void OpenUI(int panelId, Action<UIPanelBase>? callback = null, object[]? param = null)
    {
        Opened.Add((panelId, param));
        open.Add(panelId);
    }

    public override bool IsOpen(int panelId) => open.Contains(panelId);

    public override void CloseUI(int panelId) => open.Remove(panelId);
}
