using System.Collections.Generic;
using Hotfix;
using OrvGame.Message;

/// <summary>Rewards the server granted, queued oldest first for the reward panel.</summary>
public class RewardPart : BasePart
{
    public Queue<List<DLongDataExInt>> rewardList = new Queue<List<DLongDataExInt>>();

    public override void Init()
    {
        AddNetListen(MsgDef.SCRewardRequest);
    }

    /// <summary>The oldest queued list, taken out of the queue; null when none is queued.</summary>
    public List<DLongDataExInt>? PopRewards() => rewardList.Count > 0 ? rewardList.Dequeue() : null;

    public int GetRewardsCount() => rewardList.Count;

    public override void ReceiveMsg(object msg)
    {
        if (msg is not SCRewardRequest request)
            return;
        var list = new List<DLongDataExInt>();
        var reward = request.Reward;
        if (reward != null)
        {
            if (reward.CurrencysList != null)
                foreach (var currency in reward.CurrencysList)
                    list.Add(new DLongDataExInt(currency.Key, currency.Value, CostRewardType.Currency));
            if (reward.ItemsList != null)
                foreach (var item in reward.ItemsList)
                    list.Add(new DLongDataExInt(item.Key, item.Value, CostRewardType.Item));
        }
        rewardList.Enqueue(list);
        var ui = HGameC.uiManager;
        // A pop-up whose first load is still running counts as open: a second open would show the next grant
        // over the first before anyone saw it.
        if (ui != null && !ui.IsOpen(UIPanelID.uiRewardPanel) && !ui.IsLoading(UIPanelID.uiRewardPanel))
            ui.OpenUI(UIPanelID.uiRewardPanel);
    }

    internal override void ClearClientData() => rewardList.Clear();
}
