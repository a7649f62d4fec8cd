using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.Runtime
{
    /// <summary>
    /// The game language: the player's stored choice when the language list names it, else a default from the
    /// device language and the list, which is then stored. Decided once per run, at first use.
    /// </summary>
    public sealed class GameLanguage
    {
        public const string LanguageKey = "DurnGameLanguage";
        public const string LanguageConfigPath = "International/languageconfig/languageConfig.json";

        private static GameLanguage? _instance;

        private string currentLanguage = "";
        private string defaultLanguage = "Chinese";

        static GameLanguage()
        {
            RuntimeStatics.Register(() => _instance = null);
        }

        public static GameLanguage Instance
        {
            get
            {
                if (_instance == null)
                {
                    _instance = new GameLanguage();
                    _instance.Init();
                }
                return _instance;
            }
        }

        /// <summary>The language in use; "" when no language list could be read. Setting it stores it at once.</summary>
        public string CurrentLanguage
        {
            get => currentLanguage;
            set
            {
                currentLanguage = value ?? "";
                StoredSettings.SetString(LanguageKey, currentLanguage);
                StoredSettings.Save();
            }
        }

        public string DefaultLanguage
        {
            get => defaultLanguage;
            set => defaultLanguage = value ?? "";
        }

        /// <summary>The names of the language list, in order; empty when it could not be read.</summary>
        public IReadOnlyList<string> Languages { get; private set; } = Array.Empty<string>();

        public void Init()
        {
            defaultLanguage = "Chinese";
            var text = GameLoader.Instance?.LoadTextSync(LanguageConfigPath) ?? "";
            if (string.IsNullOrEmpty(text))
                return;
            var list = JSON.Parse(text);
            if (list == null || !list.IsArray)
            {
                Logman.LogError("language list " + LanguageConfigPath + " is not a JSON array of names");
                return;
            }
            var names = new List<string>();
            foreach (var entry in list.Children)
                if (entry.Value.Length > 0)
                    names.Add(entry.Value);
            // An empty list chooses no language, as a missing one.
            if (names.Count == 0)
                return;
            Languages = names;

            var wanted = DeviceLanguageName(Device.SystemLanguage);
            if (wanted == "ChineseSimplified")
                wanted = "Chinese";
            else if (wanted == "ChineseTraditional")
                wanted = "TraditionalChinese";
            if (names.Contains(wanted))
                defaultLanguage = wanted;
            else if (names.Contains("English"))
                defaultLanguage = "English";

            // The stored name ends up in asset paths: only a name of the list is taken.
            var stored = StoredSettings.GetString(LanguageKey, "");
            if (!string.IsNullOrEmpty(stored) && names.Contains(stored))
                currentLanguage = stored;
            else
            {
                if (!string.IsNullOrEmpty(stored))
                    Logman.LogWarning("stored language " + stored + " is not in the language list; using " + defaultLanguage);
                CurrentLanguage = defaultLanguage;
            }
        }

        /// <summary>
        /// The engine's name of a device language: "ChineseSimplified" and "ChineseTraditional" for the two
        /// Chinese scripts, else the language's English name ("English", "French", "Japanese"). A text that is not
        /// a culture name is taken as such a name already.
        /// </summary>
        public static string DeviceLanguageName(string? culture)
        {
            if (string.IsNullOrEmpty(culture))
                return "Unknown";
            CultureInfo info;
            try
            {
                info = CultureInfo.GetCultureInfo(culture);
            }
            catch (CultureNotFoundException)
            {
                return culture;
            }
            var name = info.Name;
            if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            {
                var traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                    || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                    || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                    || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
                return traditional ? "ChineseTraditional" : "ChineseSimplified";
            }
            var neutral = info.IsNeutralCulture || info.Parent == CultureInfo.InvariantCulture ? info : info.Parent;
            var english = neutral.EnglishName;
            var paren = english.IndexOf(" (", StringComparison.Ordinal);
            return english.Length == 0 || neutral == CultureInfo.InvariantCulture ? culture : paren > 0 ? english.Substring(0, paren) : english;
        }
    }
}
