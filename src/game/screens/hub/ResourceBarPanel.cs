using System;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The strip at the top of the hub screens: up to three currencies with their amounts and add buttons, and
    /// the role's level and name. It redraws the amounts whenever a currency changes while it is open, and everything
    /// when a login's init arrives while it is open.
    /// </summary>
    public class ResourceBarPanel : UIPanelBase
    {
        public const int SlotCount = 3;

        /// <summary>One currency slot of the bar.</summary>
        public class CurrencyObjects
        {
            public SceneObject? slotObject;
            public Image? icon;
            public Text? value;
            public Button? addBtn;
        }

        public Transform? CurrencysTran;
        public CurrencyObjects[] currencyObjects = Array.Empty<CurrencyObjects>();
        public Text? level;
        public Text? name;
        public int[] curCurrency = { -1, -1, -1 };
        public int[] defaultCurrency = { CurrencyType.power, CurrencyType.coin, CurrencyType.cash };

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            CurrencysTran = GetMember<SceneObject>("Currencys")?.Transform;
            // Three slots at most, whatever the container holds.
            var count = Math.Min(SlotCount, CurrencysTran?.ChildCount ?? 0);
            currencyObjects = new CurrencyObjects[count];
            for (var c = 0; c < count; c++)
            {
                var slot = CurrencysTran!.GetChild(c);
                currencyObjects[c] = new CurrencyObjects
                {
                    slotObject = slot.SceneObject,
                    icon = slot.Find("Icon")?.SceneObject.GetComponent<Image>(),
                    value = slot.Find("Num")?.SceneObject.GetComponent<Text>(),
                    addBtn = slot.Find("Add")?.SceneObject.GetComponent<Button>(),
                };
                behaviour?.AddClick(currencyObjects[c].addBtn, OnAddClick, c);
            }
            level = GetMember<Text>("Level");
            name = GetMember<Text>("Name");
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            if (param is { Length: > 0 })
            {
                // Parameters beyond the three slots are ignored.
                for (var j = 0; j < SlotCount; j++)
                    curCurrency[j] = j < param.Length && param[j] is int id ? id : -1;
            }
            else
            {
                curCurrency = (int[])defaultCurrency.Clone();
            }
            AddEvent(EventDefine.UI_DATA_EVENT_RESOURCEBAR_REFRESH, _ => UpdateResource());
            AddEvent(EventDefine.UI_DATA_EVENT_PLAYERINFO_REFRESH, _ => UpdatePlayerInfo());
            // The hub opens as soon as the main scene has loaded, which may be before the login's init has
            // arrived, and after the first play it opens under the login panel, before any login: the role's
            // values are drawn again once the init has put them into the player.
            AddEvent(EventDefine.NET_MSG_EVENT_INIT_SUCCESS, _ =>
            {
                UpdateResource();
                UpdatePlayerInfo();
            });
            UpdateResource();
            UpdatePlayerInfo();
        }

        public virtual void UpdateResource()
        {
            var role = HGameC.player?.rolePart;
            for (var i = 0; i < currencyObjects.Length; i++)
            {
                var slot = currencyObjects[i];
                var id = curCurrency[i];
                if (id <= 0)
                {
                    slot.slotObject?.SetActive(false);
                    continue;
                }
                slot.slotObject?.SetActive(true);
                if (slot.value != null)
                    slot.value.text = NumberUtils.GetCurrencyString(role?.GetCurrenice(id) ?? 0);
                var row = currencyTable.Get(id);
                if (row == null)
                    Logman.LogError("resource bar: no currency " + id);
                else
                    SetSprite(slot.icon, row.iconMini);
            }
        }

        public virtual void UpdatePlayerInfo()
        {
            var role = HGameC.player?.rolePart;
            if (level != null)
                level.text = (role?.level ?? 0) + HubTexts.LevelSuffix;
            if (name != null)
                name.text = role?.name ?? "";
        }

        /// <summary>Coin and stamina open their purchase; any other currency is not for sale yet.</summary>
        public virtual void OnAddClick(object? param)
        {
            if (param is not int i || i < 0 || i >= SlotCount)
                return;
            var id = curCurrency[i];
            if (id == CurrencyType.coin || id == CurrencyType.power)
                HGameC.uiManager?.OpenUI(UIPanelID.uiCurrencyBuyPanel, null, new object[] { id });
            else
                HubTexts.ShowTip(HubTexts.NotOpenTip);
        }
    }
}
