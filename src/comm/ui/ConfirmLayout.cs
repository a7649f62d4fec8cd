using System;
using System.Numerics;
using Engine.Ui;

namespace Zorvane
{
    /// <summary>
    /// The buttons of the confirmation template ("Source/UI/Comm/ConfirmPanel.template") and the layout of its
    /// one-button form, for the confirmation panel and for the dialog of a failed launch, which puts the same template
    /// up without the UI manager.
    /// </summary>
    public static class ConfirmLayout
    {
        public const string SURE = "sureButton";
        public const string CANCEL = "cancelButton";
        public const string CLOSE = "CloseBtn";

        /// <summary>
        /// One way out: the sure button shown with <paramref name="label"/>, alone in the middle of its row; the second
        /// button and the close button hidden. <paramref name="member"/> finds the template's buttons by name. The sure
        /// button, or null when the template has none.
        /// </summary>
        public static Button? OneButton(Func<string, Button?> member, string label)
        {
            member(CANCEL)?.SceneObject.SetActive(false);
            member(CLOSE)?.SceneObject.SetActive(false);
            if (member(SURE) is not { } sure)
                return null;
            Label(sure, label);
            if (sure.Transform is RectTransform at)
                at.anchoredPosition = new Vector2(0, at.anchoredPosition.Y);
            return sure;
        }

        /// <summary>Shows the button with the text on its label.</summary>
        public static void Label(Button button, string text)
        {
            button.SceneObject.SetActive(true);
            if (LabelOf(button) is { } label)
                label.text = text;
        }

        public static Text? LabelOf(Button button) => button.SceneObject.GetComponentInChildren<Text>(true);
    }
}
