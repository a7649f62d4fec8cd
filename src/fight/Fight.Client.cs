// The fight's ties to the client: the run state and battle UI it uses, the bars on their units, the events it hears.

namespace OrvGame.Fight;

public sealed partial class Fight
{
    private readonly List<(int Id, Action<object> Listener)> listening = new();

    private static BattleData Data => BattleData.Instance;
    private static BattleUIUtil Ui => BattleUIUtil.Instance;

    private void SyncBars()
    {
        if (!started || Phase == FightPhase.Stopped)
            return;
        Ui.SetWorldPos(Player.BarId, Player.Head);
        foreach (var unit in units)
            if (unit.Alive)
                Ui.SetWorldPos(unit.BarId, unit.Head);
    }

    private void Listen(int id, Action<object> listener)
    {
        listening.Add((id, listener));
        GameC.eventManager?.Add(id, listener);
    }

    private void Unlisten()
    {
        foreach (var (id, listener) in listening)
            GameC.eventManager?.Remove(id, listener);
        listening.Clear();
    }
}
