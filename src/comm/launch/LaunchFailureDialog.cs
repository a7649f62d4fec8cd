using Engine;
using Engine.Ui;
using Zorvane.Asset.Runtime;
using Zorvane.Package.Runtime;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>
    /// A failure of the launch told on screen when the game, and with it the UI manager, never started: the
    /// confirmation dialog's template put straight over the UI root, its one button ending the program. Without
    /// the loader, the template or the root, the failure stays in the log alone.
    /// </summary>
    public static class LaunchFailureDialog
    {
        public const string TemplatePath = "Source/UI/Comm/ConfirmPanel.template";
        public const string Title = LaunchFailure.TITLE;
        public const string QuitText = LaunchFailure.QUIT;

        /// <summary>Shows the text; the dialog's object, or null when it cannot be shown.</summary>
        public static SceneObject? Show(string text)
        {
            var root = SceneObject.Find(InitEnvironment.UI_ROOT_NAME);
            if (GameLoader.Instance?.LoadAssetSync(TemplatePath, null, true, false) is not SceneObject dialog || root == null)
            {
                Logman.LogWarning("launch failure dialog not shown: " + TemplatePath + " or " + InitEnvironment.UI_ROOT_NAME + " missing");
                return null;
            }
            dialog.Transform.SetParent(root.Transform, false);
            dialog.Transform.SetAsLastSibling();
            dialog.SetActive(true);
            SetText(dialog, "TitleBar/title", Title);
            SetText(dialog, "content", text);
            SetText(dialog, "sureButton/Text", QuitText);
            // One way out: there is no game behind the dialog to go back to.
            foreach (var name in new[] { "cancelButton", "CloseBtn" })
                Child(dialog, name)?.SetActive(false);
            if (Child(dialog, "sureButton")?.GetComponent<Button>() is { } quit)
            {
                // Alone on its row, centred.
                if (quit.SceneObject.Transform is RectTransform rect)
                    rect.anchoredPosition = new System.Numerics.Vector2(0, rect.anchoredPosition.Y);
                quit.onClick.AddListener(UpdateSwitches.Quit);
            }
            return dialog;
        }

        // The template's widgets by their path under the dialog box.
        private static SceneObject? Child(SceneObject dialog, string name) =>
            dialog.Transform.Find("SafeArea/Dialog/" + name)?.SceneObject;

        private static void SetText(SceneObject dialog, string name, string text)
        {
            if (Child(dialog, name)?.GetComponent<Text>() is { } label)
                label.text = text;
        }
    }
}
