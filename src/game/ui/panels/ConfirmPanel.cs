using System;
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
