/*
 * Looks up the launcher's texts in a JSON tree keyed first by text id, then by language. Init
 * reads the file through the global loader and hands its content to Load, which keeps the parsed
 * tree for both GetText overloads. A failed lookup answers an empty string, so callers need no
 * null check.
 */
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>The launcher's own texts by id and language; lookups answer "" until they are loaded.</summary>
    public class LauncherMultiLanguage : Singleton<LauncherMultiLanguage>
    {
        public const string FilePath = "DynLoad/Launcher/LauncherMultiLanguage.json";

        private JSONNode? mConfigs;

        public void Init()
        {
            // A load that failed leaves this null, so a later Init reads the file again.
            if (mConfigs != null)
                return;
            Load(GameLoader.Instance?.LoadTextSync(FilePath) ?? "");
        }

        /// <summary>Takes the texts from the file's JSON text; an empty or malformed one is logged and leaves them unloaded.</summary>
        public void Load(string text)
        {
            if (string.IsNullOrEmpty(text))
            {
                Logman.LogError("LauncherMultiLanguage json is Empty!");
                return;
            }
            // Replaces texts loaded earlier, even with null when the parse yields nothing; the
            // empty-text return above keeps them.
            mConfigs = JSON.Parse(text);
            if (mConfigs == null)
                Logman.LogError("LauncherMultiLanguage json does not parse: " + FilePath);
        }

        public string GetText(string id) => GetText(id, "");

        public string GetText(string id, string language)
        {
            if (mConfigs == null)
                return "";
            if (string.IsNullOrEmpty(id))
            {
                Logman.LogError("ID is Empty!!!");
                return "";
            }
            // An empty language means the game's current one, which is how the one-argument
            // overload asks.
            if (string.IsNullOrEmpty(language))
                language = GameLanguage.Instance.CurrentLanguage;
            if (string.IsNullOrEmpty(language))
            {
                Logman.LogError("language is Empty!!!");
                return "";
            }
            var entry = mConfigs[id];
            if (entry == null)
            {
                Logman.LogError("ID : " + id + " not found!!!");
                return "";
            }
            var text = entry[language];
            if (text == null)
            {
                Logman.LogError("ID : " + id + " Language : " + language + " not found!!!");
                return "";
            }
            return text.Value;
        }
    }
}
