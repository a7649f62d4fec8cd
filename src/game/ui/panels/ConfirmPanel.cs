using System;
using System.Linq;
using System.Numerics;
using Engine.Ui;
using Zorvane;

namespace Hotfix
{
    /// <summary>
    /// A question with sure and cancel (the close button cancels too). The opener calls <see cref="Show"/> in the
    /// open's completion. The dialog closes before the chosen action runs; it keeps its texts and actions when it
    /// closes, so an open without <see cref="Show"/> shows and runs the last ones. Each <see cref="Show"/> puts the
    /// buttons back as the template made them (shown, labelled and placed), so what <see cref="Ask"/> changed on
    /// them never reaches a later caller that only shows.
    /// </summary>
    public class ConfirmPanel : UIPanelBase
    {
        public Text? title;
        public Text? content;
        public Action? sureClickFunc;
        public Action? cancelClickFunc;

        // The buttons and the title as the template made them, taken at wake.
        private ButtonLook[] templateButtons = [];
        private string? templateTitle;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            title = GetMember<Text>("title");
            content = GetMember<Text>("content");
            templateTitle = title?.text;
            templateButtons = [.. new[] { ConfirmLayout.SURE, ConfirmLayout.CANCEL, ConfirmLayout.CLOSE }
                .Select(name => GetMember<Button>(name))
                .OfType<Button>()
                .Select(ButtonLook.Of)];
            behaviour?.AddClick(GetMember<Button>(ConfirmLayout.SURE), SureButtonClick);
            behaviour?.AddClick(GetMember<Button>(ConfirmLayout.CANCEL), CancelButtonClick);
            behaviour?.AddClick(GetMember<Button>(ConfirmLayout.CLOSE), CancelButtonClick);
        }

        public override void Init(object[]? param) => base.Init(param);

        /// <summary>
        /// Opens the dialog with labelled buttons: the second button and the close button only with a cancel
        /// action, so a lone button is the only way out and nothing can close the dialog and leave its caller
        /// waiting. A null title is the template's.
        /// </summary>
        public static void Ask(string? titleText, string content, string okText, Action? ok, string? cancelText = null, Action? cancel = null)
        {
            HGameC.uiManager?.OpenUI(UIPanelID.uiConfirmPanel, panel =>
            {
                if (panel is not ConfirmPanel dialog)
                    return;
                dialog.Show(titleText ?? dialog.templateTitle, content, ok, cancel);
                if (cancel == null)
                {
                    ConfirmLayout.OneButton(dialog.GetMember<Button>, okText);
                    return;
                }
                // Two stand where the template puts them.
                if (dialog.GetMember<Button>(ConfirmLayout.SURE) is { } sure)
                    ConfirmLayout.Label(sure, okText);
                if (dialog.GetMember<Button>(ConfirmLayout.CANCEL) is { } second)
                    ConfirmLayout.Label(second, cancelText ?? "");
                dialog.GetMember<Button>(ConfirmLayout.CLOSE)?.SceneObject.SetActive(true);
            });
        }

        public virtual void Show(string? titleText, string? contentText, Action? sureFunc, Action? cancelFunc)
        {
            foreach (var look in templateButtons)
                look.Restore();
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

        private sealed record ButtonLook(Button Button, bool Active, string? Label, Vector2? Place)
        {
            public static ButtonLook Of(Button button) => new(button, button.SceneObject.ActiveSelf,
                ConfirmLayout.LabelOf(button)?.text, (button.Transform as RectTransform)?.anchoredPosition);

            public void Restore()
            {
                Button.SceneObject.SetActive(Active);
                if (ConfirmLayout.LabelOf(Button) is { } label && Label != null)
                    label.text = Label;
                if (Place is { } place && Button.Transform is RectTransform at)
                    at.anchoredPosition = place;
            }
        }
    }
}
