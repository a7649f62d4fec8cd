using System;
using System.Numerics;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// A question with sure and cancel (the close button cancels too). The opener calls <see cref="Show"/> in the
    /// open's completion. The dialog closes before the chosen action runs; it keeps its texts and actions when it
    /// closes, so an open without <see cref="Show"/> shows and runs the last ones.
    /// </summary>
    public class ConfirmPanel : UIPanelBase
    {
        public Text? title;
        public Text? content;
        public Action? sureClickFunc;
        public Action? cancelClickFunc;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            title = GetMember<Text>("title");
            content = GetMember<Text>("content");
            behaviour?.AddClick(GetMember<Button>("sureButton"), SureButtonClick);
            behaviour?.AddClick(GetMember<Button>("cancelButton"), CancelButtonClick);
            behaviour?.AddClick(GetMember<Button>("CloseBtn"), CancelButtonClick);
        }

        public override void Init(object[]? param) => base.Init(param);

        /// <summary>
        /// Opens the dialog with labelled buttons: the second button and the close button only with a cancel
        /// action, so a lone button is the only way out and nothing can close the dialog and leave its caller
        /// waiting. A null title keeps the dialog's own.
        /// </summary>
        public static void Ask(string? titleText, string content, string okText, Action? ok, string? cancelText = null, Action? cancel = null)
        {
            HGameC.uiManager?.OpenUI(UIPanelID.uiConfirmPanel, panel =>
            {
                if (panel is not ConfirmPanel dialog)
                    return;
                dialog.Show(titleText ?? dialog.title?.text, content, ok, cancel);
                var sure = dialog.GetMember<Button>("sureButton");
                var second = dialog.GetMember<Button>("cancelButton");
                Label(sure, okText, true);
                Label(second, cancelText ?? "", cancel != null);
                dialog.GetMember<Button>("CloseBtn")?.SceneObject.SetActive(cancel != null);
                // A lone button stands in the middle; with two, where the dialog puts them, opposite each other.
                if (sure?.Transform is RectTransform at && second?.Transform is RectTransform other)
                    at.anchoredPosition = new Vector2(cancel != null ? -other.anchoredPosition.X : 0, at.anchoredPosition.Y);
            });
        }

        private static void Label(Button? button, string text, bool shown)
        {
            if (button == null)
                return;
            button.SceneObject.SetActive(shown);
            var label = button.SceneObject.GetComponentInChildren<Text>(true);
            if (label != null && shown)
                label.text = text;
        }

        public virtual void Show(string? titleText, string? contentText, Action? sureFunc, Action? cancelFunc)
        {
            if (title != null)
                title.text = titleText ?? "";
            if (content != null)
                content.text = contentText ?? "";
            sureClickFunc = sureFunc;
            cancelClickFunc = cancelFunc;
        }

        public virtual void SureButtonClick(object? _) => CloseThen(sureClickFunc);

        public virtual void CancelButtonClick(object? _) => CloseThen(cancelClickFunc);

        private void CloseThen(Action? action)
        {
            Close();
            action?.Invoke();
        }
    }
}
