using System;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// A list filled from a template, one child of the content node per entry. Cells are reused in order and never
    /// destroyed: a shorter list hides the children past its end.
    /// </summary>
    public class SimpleScrollView
    {
        public Transform? content;
        public SceneObject? template;
        public RectTransform? contentRect;
        public RectTransform? templateRect;
        public ScrollView? mScrollRect;
        public float spacingX;
        public float spacingY;

        public SimpleScrollView(Transform? content, SceneObject? template)
        {
            this.content = content;
            this.template = template;
            contentRect = content as RectTransform;
            templateRect = template?.Transform as RectTransform;
            mScrollRect = content?.Parent?.SceneObject.GetComponent<ScrollView>();
            var obj = content?.SceneObject;
            if (obj == null)
                return;
            if (obj.GetComponent<GridLayoutGroup>() is { } grid)
            {
                spacingX = grid.spacing.X;
                spacingY = grid.spacing.Y;
            }
            else if (obj.GetComponent<HorizontalLayoutGroup>() is { } horizontal)
            {
                spacingX = horizontal.spacing;
            }
            else if (obj.GetComponent<VerticalLayoutGroup>() is { } vertical)
            {
                spacingY = vertical.spacing;
            }
        }

        /// <summary>Hands cell i (reused or a new clone) to the callback for i below count; hides the rest. The callback shows cells.</summary>
        public void SetScrollView(int count, Action<int, SceneObject>? updateItemInfo)
        {
            if (content == null || template == null)
                return;
            for (var i = 0; i < count; i++)
            {
                var cell = i < content.ChildCount
                    ? content.GetChild(i).SceneObject
                    : EngineObject.Instantiate(template, content, false);
                updateItemInfo?.Invoke(i, cell);
            }
            for (var i = Math.Max(count, 0); i < content.ChildCount; i++)
                content.GetChild(i).SceneObject.SetActive(false);
        }

        /// <summary>Scrolls a vertical list so that cell <paramref name="index"/> is at the top.</summary>
        public void SetPositionY(int index)
        {
            if (contentRect == null || templateRect == null)
                return;
            var y = index * templateRect.rect.Height + (index > 0 ? index * spacingY : 0);
            contentRect.anchoredPosition = new Vector2(contentRect.LocalPosition.X, y);
        }

        /// <summary>The horizontal twin of <see cref="SetPositionY"/>.</summary>
        public void SetPositionIndex(int index)
        {
            if (contentRect == null || templateRect == null)
                return;
            var x = index * templateRect.rect.Width + (index > 0 ? index * spacingX : 0);
            contentRect.anchoredPosition = new Vector2(x, contentRect.LocalPosition.Y);
        }

        /// <summary>Whether the scroll view scrolls; false, and writes ignored, without one.</summary>
        public bool enabled
        {
            get => mScrollRect != null && mScrollRect.Enabled;
            set
            {
                if (mScrollRect != null)
                    mScrollRect.Enabled = value;
            }
        }

        /// <summary>Puts a node into the list at a sibling position (keeping its world placement) and lays the list out at once.</summary>
        public int AddScrollItem(int index, Transform node)
        {
            if (content == null || node == null)
                return -1;
            node.SetParent(content, true);
            node.SetSiblingIndex(index);
            if (contentRect != null)
                LayoutRebuilder.ForceRebuildLayoutImmediate(contentRect);
            return node.GetSiblingIndex();
        }

        public SceneObject? GetCellObject(int index) =>
            content != null && index >= 0 && index < content.ChildCount ? content.GetChild(index).SceneObject : null;
    }
}
