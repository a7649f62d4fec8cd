using Engine;
using Engine.Ui;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.Runtime
{
    /// <summary>
    /// Placed in templates on objects with a UI image: when the object comes to life, a sprite that has a
    /// per-language image is swapped for the image of the current language.
    /// </summary>
    public class imageLanguageChange : Component
    {
        protected override void Awake()
        {
            var image = GetComponent<Image>();
            if (image?.sprite == null)
                return;
            var path = SpriteLanguageManager.Instance.getSpriteLanguagePath(image.sprite.Name);
            if (string.IsNullOrEmpty(path))
                return;
            // Kept for the run: the swapped image stays referenced while anything may show it.
            if (GameLoader.Instance?.LoadAssetSync(path, TypeUtil.SpriteType, false, false) is Sprite sprite)
                image.sprite = sprite;
            else
                Logman.Log("error ====  " + path);
        }
    }
}
