/*
 * Shows one dungeon's name, its recommended hit points, attack and defence beside the role's own
 * values, and its drops. Awake finds the widgets and builds the scroll view, so it has to run
 * before Init. Init looks up the dungeon by the sn in its first parameter, fills three attribute
 * lines through SetAtttibute, then hands the drop count to the scroll view with UpdateItemInfo as
 * the cell callback. The callback reads the drops back from dungeonData, which ties the two
 * together. An unknown dungeon is logged and shown as an empty name, zero recommendations and no
 * drops.
 */
using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>A dungeon's recommended hit points, attack and defence against the role's own, and its drops.</summary>
    public class LevelDetailPanel : UIPanelBase
    {
        /// <summary>
        /// In both formats {0} is the role's value and {1} the recommended one; just the colour of
        /// {0} differs.
        /// </summary>
        public const string ShortFormat = "<color=#8d3317>{0}</color><color=#59463a>/{1}</color>";
        public const string MetFormat = "<color=#058214>{0}</color><color=#59463a>/{1}</color>";

        public Text? name;
        public Text? attTitle;
        public Text? hpName;
        public Text? hpValue;
        public Text? attName;
        public Text? attValue;
        public Text? defenseName;
        public Text? defenseValue;
        public Text? rewardTitle;
        public Transform? content;
        public SceneObject? itemTemplate;
        public SimpleScrollView? simpleScrollView;
        /// <summary>
        /// Set by Init before the scroll view is filled, because UpdateItemInfo takes its drops
        /// from here.
        /// </summary>
        public dungeonTable? dungeonData;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            name = GetMember<Text>("name");
            attTitle = GetMember<Text>("attTitle");
            hpName = GetMember<Text>("hpName");
            hpValue = GetMember<Text>("hpValue");
            attName = GetMember<Text>("attName");
            attValue = GetMember<Text>("attValue");
            defenseName = GetMember<Text>("defName");
            defenseValue = GetMember<Text>("defValue");
            rewardTitle = GetMember<Text>("rewardTitle");
            content = GetMember<SceneObject>("content")?.Transform;
            itemTemplate = GetMember<SceneObject>("template");
            itemTemplate?.SetActive(false);
            simpleScrollView = new SimpleScrollView(content, itemTemplate);
            behaviour?.AddClick(GetMember<Button>("CloseBtn"), OnClose);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            // A missing or non-int parameter becomes sn 0 and goes through the same lookup and
            // error log as an unknown dungeon.
            var sn = param is { Length: > 0 } && param[0] is int given ? given : 0;
            dungeonData = dungeonTable.Get(sn);
            if (dungeonData == null)
                Logman.LogError("dungeon detail: no dungeon " + (param is { Length: > 0 } ? param[0] : "given"));
            if (name != null)
                name.text = dungeonData == null ? "" : dungeonData.dungeonName1 + " " + dungeonData.dungeonName2;
            SetAtttibute(AttributeType.HP, hpName, hpValue, dungeonData?.recommendHp ?? 0);
            SetAtttibute(AttributeType.Attack, attName, attValue, dungeonData?.recommendAttack ?? 0);
            SetAtttibute(AttributeType.Defence, defenseName, defenseValue, dungeonData?.recommendDefense ?? 0);
            var drops = dungeonData?.drop;
            simpleScrollView?.SetScrollView(drops?.Length ?? 0, UpdateItemInfo);
        }

        /// <summary>One line: the attribute's label, and the role's own value against the recommended one.</summary>
        public virtual void SetAtttibute(int kind, Text? label, Text? value, int recommended)
        {
            var row = attributeTableEx.GetRow(kind);
            if (row == null)
                Logman.LogError("dungeon detail: no attribute row for kind " + kind);
            if (label != null)
                label.text = row == null ? "" : languageTable.GetString(row.comment);
            if (value == null)
                return;
            // The cast cuts the fraction off before the comparison: an own value of 99.9 counts
            // and shows as 99, so it is short of 100. Without a player the value is 0.
            var own = (int)(HGameC.player?.GetAttributeValue(kind) ?? 0f);
            value.text = ValueText(own, recommended);
        }

        /// <summary>
        /// Reaching the recommendation exactly counts as met: 100 against 100 takes MetFormat, 99
        /// against 100 takes ShortFormat and reads 99/100.
        /// </summary>
        public static string ValueText(int own, int recommended) =>
            string.Format(CultureInfo.InvariantCulture, own < recommended ? ShortFormat : MetFormat, own, recommended);

        /// <summary>Drop cell i: the item's frame, icon and count; an entry without an item hides its cell.</summary>
        public virtual void UpdateItemInfo(int i, SceneObject cell)
        {
            var drops = dungeonData?.drop;
            // An index past the array yields null and is handled like an entry whose key is below
            // 1: the cell is hidden.
            var entry = drops != null && i < drops.Length ? drops[i] : null;
            if (entry == null || entry.key < 1)
            {
                cell.SetActive(false);
                return;
            }
            // Needed for a cell that an earlier entry without an item has hidden.
            cell.SetActive(true);
            var value = cell.Transform.Find("Value")?.SceneObject.GetComponent<Text>();
            if (value != null)
                value.text = entry.value.ToString(CultureInfo.InvariantCulture);
            SetItemIcon(entry.key, cell.Transform.Find("bg")?.SceneObject.GetComponent<Image>(),
                cell.Transform.Find("Icon")?.SceneObject.GetComponent<Image>(), null);
        }
    }
}
