/*
 * Awake binds the widgets and builds the scroll view from the hidden template row. Each Init then
 * sets it to the attribute table's row count with UpdateItemInfo as the filler, which writes a
 * row's name and value and picks its background. Nothing here listens for changes, so values stay
 * as drawn until the rows are filled again.
 */
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>Every row of the attribute table with the role's current value of it; computed at each open.</summary>
    public class AttributeDetailPanel : UIPanelBase
    {
        public SceneObject? Content;
        public SceneObject? Template;
        public Button? CloseBtn;
        public SimpleScrollView? simpleScrollView;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            Content = GetMember<SceneObject>("Content");
            Template = GetMember<SceneObject>("Template");
            CloseBtn = GetMember<Button>("CloseBtn");
            behaviour?.AddClick(CloseBtn, OnClose);
            Template?.SetActive(false);
            simpleScrollView = new SimpleScrollView(Content?.Transform, Template);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            simpleScrollView?.SetScrollView(attributeTable.Count, UpdateItemInfo);
        }

        public void UpdateItemInfo(int i, SceneObject row)
        {
            row.SetActive(true);
            // The scroll view counts rows from 0 and the table from 1, so row 0 shows table index
            // 1.
            var data = attributeTable.GetByIndex(i + 1);
            var cell = row.Transform;
            var name = cell.Find("Name")?.SceneObject.GetComponent<Text>();
            var value = cell.Find("Value")?.SceneObject.GetComponent<Text>();
            // Without table data the texts stay as they were, while the backgrounds below are
            // still set.
            if (data != null)
            {
                if (name != null)
                    name.text = languageTable.GetString(data.comment);
                // With no player the value is formatted from 0.
                if (value != null)
                    value.text = attributeTableEx.GetString(data.sn, HGameC.player?.GetAttributeValue(data.sn) ?? 0f, true);
            }
            var (bg1, bg2) = Backgrounds(i, attributeTable.Count);
            SetEnabled(cell.Find("Bg1"), bg1);
            SetEnabled(cell.Find("Bg2"), bg2);
        }

        /// <summary>Which of the two backgrounds row i of n shows: none on even rows; the closing one on an odd last row.</summary>
        public static (bool Bg1, bool Bg2) Backgrounds(int i, int count)
        {
            // With 6 rows, rows 0, 2 and 4 show none, 1 and 3 show Bg1 and row 5 shows Bg2; with 5
            // rows the last is row 4, even, so no row gets Bg2.
            if (i % 2 == 0)
                return (false, false);
            return i == count - 1 ? (false, true) : (true, false);
        }

        private static void SetEnabled(Transform? node, bool on)
        {
            var image = node?.SceneObject.GetComponent<Image>();
            if (image != null)
                image.Enabled = on;
        }
    }
}
