using System.Collections.Generic;
using Engine;
using Engine.Ui;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.Runtime
{
    /// <summary>
    /// Per-language texts of template objects, written into a template each time the game loader hands it out.
    /// Nothing loads the file in this build, so the map stays empty unless <see cref="Init"/> is called.
    /// </summary>
    public sealed class TemplateString : Singleton<TemplateString>
    {
        /// <summary>One text: the "/" path of a child below the template's root ("" for the root) and the text.</summary>
        public readonly struct Entry
        {
            public Entry(string childPath, string value)
            {
                ChildPath = childPath;
                Value = value;
            }

            public string ChildPath { get; }
            public string Value { get; }
        }

        private readonly Dictionary<string, List<Entry>> map = new Dictionary<string, List<Entry>>();

        public IReadOnlyDictionary<string, List<Entry>> Map => map;

        public static string FilePath(string language) => "International/templatestring/" + language + "/templatestring.json";

        /// <summary>Loads the texts of the current language: a JSON array of {"key": template path + "$" + child path, "value": text}.</summary>
        public void Init()
        {
            var path = FilePath(GameLanguage.Instance.CurrentLanguage);
            var text = GameLoader.Instance?.LoadTextSync(path) ?? "";
            map.Clear();
            if (string.IsNullOrEmpty(text))
                return;
            var list = JSON.Parse(text);
            if (list == null || !list.IsArray)
            {
                Logman.LogError("template texts " + path + " are not a JSON array");
                return;
            }
            foreach (var element in list.Children)
            {
                var key = element["key"]?.Value ?? "";
                var split = key.IndexOf('$');
                if (split < 0)
                {
                    Logman.LogError("template text key without \"$\" skipped: " + key);
                    continue;
                }
                Add(key.Substring(0, split), key.Substring(split + 1), element["value"]?.Value ?? "");
            }
        }

        public void Add(string templatePath, string childPath, string value)
        {
            if (!map.TryGetValue(templatePath, out var entries))
                map[templatePath] = entries = new List<Entry>();
            entries.Add(new Entry(childPath, value));
        }

        /// <summary>Writes the texts of a template path into a template or a copy of it; other objects are left alone.</summary>
        public void LoadStaticText(string path, EngineObject? obj)
        {
            if (obj is not SceneObject root || !map.TryGetValue(path, out var entries))
                return;
            foreach (var entry in entries)
            {
                var target = entry.ChildPath.Length == 0 ? root : root.Transform.Find(entry.ChildPath)?.SceneObject;
                if (target != null)
                    SetText(target, entry.Value);
            }
        }

        private static void SetText(SceneObject target, string value)
        {
            if (target.GetComponent<Text>() is { } text)
                text.text = value;
        }
    }
}
