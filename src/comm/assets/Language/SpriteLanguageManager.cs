/*
 * Decides whether a sprite is swapped for a per-language image. The first use of Instance reads
 * the JSON list of sprite names into a static map, and getSpriteLanguagePath then combines a
 * listed name with the language held by GameLanguage. An empty path tells the caller, such as
 * imageLanguageChange, to keep the sprite it has.
 */
using System.Collections.Generic;
using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.Runtime
{
    /// <summary>
    /// The sprites that have per-language images, listed by the packaged resource "imagestring", and the path of
    /// a listed sprite's image in the current language.
    /// </summary>
    public sealed class SpriteLanguageManager
    {
        public const string ImageListResource = "imagestring";

        /// <summary>
        /// Used as a set: each name is stored as its own value, so a name listed twice changes
        /// nothing.
        /// </summary>
        private static readonly Dictionary<string, string> map = new Dictionary<string, string>();
        private static SpriteLanguageManager? _instance;

        static SpriteLanguageManager()
        {
            // Map and instance are dropped together, so the next use of Instance reads the list
            // again.
            RuntimeStatics.Register(() =>
            {
                map.Clear();
                _instance = null;
            });
        }

        public static SpriteLanguageManager Instance
        {
            get
            {
                if (_instance == null)
                {
                    _instance = new SpriteLanguageManager();
                    _instance.Init();
                }
                return _instance;
            }
        }

        public static IReadOnlyDictionary<string, string> Map => map;

        public void Init()
        {
            map.Clear();
            var text = PackagedResources.LoadText(ImageListResource);
            // Without the resource the map stays empty and every lookup answers "", with nothing
            // logged.
            if (text == null)
                return;
            var list = JSON.Parse(text);
            if (list == null || !list.IsArray)
            {
                Logman.LogError("packaged resource " + ImageListResource + " is not a JSON array; no sprite is swapped");
                return;
            }
            foreach (var entry in list.Children)
            {
                var key = entry["key"]?.Value;
                if (!string.IsNullOrEmpty(key))
                    map[key] = key;
            }
        }

        /// <summary>The per-language image of a listed sprite, or "" (not listed, or the language is "Chinese").</summary>
        public string getSpriteLanguagePath(string? spriteName)
        {
            if (string.IsNullOrEmpty(spriteName) || !map.ContainsKey(spriteName))
                return "";
            var language = GameLanguage.Instance.CurrentLanguage;
            if (language == "Chinese")
                return "";
            // "btn_ok" in "English" gives
            // "International/image/English/exchange/btn_ok_International.png".
            return "International/image/" + language + "/exchange/" + spriteName + "_International.png";
        }
    }
}
