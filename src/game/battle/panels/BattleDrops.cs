using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The item drops the win panels roll and list. They are shown only: a run reports nothing to the server and
    /// nothing is credited.
    /// </summary>
    public static class BattleDrops
    {
        /// <summary>
        /// <paramref name="count"/> weighted draws with replacement over the dungeon's real drops (key above 0),
        /// merged by item in order of first draw; the upper end of each weight is exclusive and the last real drop
        /// takes what is left. Null for no draws (logged) or a dungeon the table lacks.
        /// </summary>
        public static List<DIntData>? Roll(int dungeon, int count, bool countIsError)
        {
            if (count <= 0)
            {
                if (countIsError)
                    Logman.LogErrorFormat("count={0} is 0", count);
                else
                    Logman.LogFormat("count={0} is 0", count);
                return null;
            }
            var row = dungeonTable.Get(dungeon);
            if (row == null)
                return null;
            var drops = row.drop;
            var last = -1;
            var total = 0f;
            for (var k = 0; k < drops.Length; k++)
            {
                if (drops[k] == null || drops[k].key <= 0)
                    continue;
                last = k;
                total += drops[k].exValue;
            }
            var list = new List<DIntData>();
            if (last < 0)
                return list;
            for (var n = 0; n < count; n++)
            {
                var target = total * BattleRandom.Value();
                var acc = 0f;
                for (var k = 0; k <= last; k++)
                {
                    var e = drops[k];
                    if (e == null || e.key <= 0)
                        continue;
                    if ((acc <= target && target < acc + e.exValue) || k == last)
                    {
                        Add(list, e.key, e.value);
                        break;
                    }
                    acc += e.exValue;
                }
            }
            return list;
        }

        private static void Add(List<DIntData> list, int key, int value)
        {
            foreach (var entry in list)
            {
                if (entry.key != key)
                    continue;
                entry.value += value;
                return;
            }
            list.Add(new DIntData(key, value));
        }

        /// <summary>
        /// One cell per drop (child k of the content, made from the template when missing): the item's icon and
        /// count. Cells past the list, and the cell of an item the table lacks (logged), are hidden.
        /// </summary>
        public static void Show(UIPanelBase panel, Transform? content, SceneObject? template, List<DIntData>? list)
        {
            if (content == null)
                return;
            if (list == null)
            {
                content.SceneObject.SetActive(false);
                return;
            }
            content.SceneObject.SetActive(true);
            for (var k = 0; k < list.Count; k++)
            {
                Transform cell;
                if (k < content.ChildCount)
                {
                    cell = content.GetChild(k);
                }
                else if (template != null)
                {
                    cell = EngineObject.Instantiate(template, content).Transform;
                }
                else
                {
                    break;
                }
                var item = ItemTable.Get(list[k].key);
                if (item == null)
                {
                    Logman.LogError("ItemTable is not exits id = " + list[k].key);
                    cell.SceneObject.SetActive(false);
                    continue;
                }
                cell.SceneObject.SetActive(true);
                panel.SetSprite(BattlePanels.Child<Image>(cell, "Icon"), item.icon);
                if (BattlePanels.Child<Text>(cell, "Num") is { } num)
                    num.text = list[k].value.ToString(CultureInfo.InvariantCulture);
            }
            for (var k = list.Count; k < content.ChildCount; k++)
                content.GetChild(k).SceneObject.SetActive(false);
        }
    }
}
