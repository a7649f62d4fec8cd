using Engine;
using Engine.Ui;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>
    /// The one dialog of a failed launch, put up by <see cref="LaunchFailure"/> alone: the confirmation dialog's template
    /// put straight over the UI root (no UI manager need exist), its widgets taken from the template's own binder, one
    /// button that ends the program. The text shrinks until it fits its box. Without the loader, the template or the
    /// root, the failure stays in the log alone.
    /// </summary>
    public static class LaunchFailureDialog
    {
        public const string TemplatePath = "Source/UI/Comm/ConfirmPanel.template";

        /// <summary>The dialog's canvas order: above the UI manager's six layers.</summary>
        public const int SortingOrder = 100000;

        /// <summary>The smallest size the text is shrunk to; below it the dialog would not be read.</summary>
        public const int MinFontSize = 18;

        static LaunchFailureDialog()
        {
            RuntimeStatics.Register(() => Shown = null);
        }

        /// <summary>The dialog shown in this runtime, or null.</summary>
        public static SceneObject? Shown { get; private set; }

        /// <summary>
        /// Shows the text under the title; the dialog's object, or null when it cannot be shown. A dialog shown already
        /// stays, with its own text: there is one way out of either.
        /// </summary>
        internal static SceneObject? Show(string text, string title)
        {
            if (Shown is { IsDestroyed: false })
                return Shown;
            var root = SceneObject.Find(InitEnvironment.UI_ROOT_NAME);
            if (root == null || GameLoader.Instance?.LoadAssetSync(TemplatePath, null, true, false) is not SceneObject dialog)
            {
                Logman.LogWarning("launch failure dialog not shown: " + TemplatePath + " or " + InitEnvironment.UI_ROOT_NAME + " missing");
                return null;
            }
            dialog.Transform.SetParent(root.Transform, false);
            dialog.Transform.SetAsLastSibling();
            dialog.SetActive(true);
            // Over every panel, those a running game opens later included (each layer sorts below 1000 * its number).
            var canvas = dialog.GetComponent<Canvas>() ?? dialog.AddComponent<Canvas>();
            if (dialog.GetComponent<GraphicRaycaster>() == null)
                dialog.AddComponent<GraphicRaycaster>();
            canvas.overrideSorting = true;
            canvas.sortingOrder = SortingOrder;
            var binder = dialog.GetComponent<LuaBehaviour>();
            if (binder?.Member<Text>("title") is { } heading)
                heading.text = title;
            if (binder?.Member<Text>("content") is { } content)
                Fit(content, text);
            // One way out: there is no game behind the dialog to go back to.
            if (binder != null && ConfirmLayout.OneButton(binder.Member<Button>, LaunchFailure.QUIT) is { } quit)
                binder.AddClick(quit, _ => LaunchFailure.Quit());
            Shown = dialog;
            return dialog;
        }

        /// <summary>Sets the text, a size smaller at a time while it runs past the bottom of its box.</summary>
        private static void Fit(Text content, string text)
        {
            content.text = text;
            var height = content.rectTransform?.rect.Height ?? 0;
            while (content.fontSize > MinFontSize && content.preferredHeight > height)
                content.fontSize--;
        }
    }
}
