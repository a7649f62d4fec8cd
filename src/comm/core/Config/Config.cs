using Engine;

namespace Zorvane.Core.Runtime
{
    /// <summary>The JSON configuration resource "config", loaded on first use.</summary>
    public class Config
    {
        public const string FileName = "config";

        private static Config? _instance;
        private static readonly object Gate = new object();

        static Config()
        {
            RuntimeStatics.Register(() => _instance = null);
        }

        /// <summary>The parsed tree, or null when the resource is missing or not JSON.</summary>
        public JSONNode? data;

        public static Config Instance
        {
            get
            {
                lock (Gate)
                {
                    if (_instance == null)
                    {
                        _instance = new Config();
                        _instance.LoadJson();
                    }
                    return _instance;
                }
            }
        }

        public void LoadJson()
        {
            data = null;
            var text = PackagedResources.LoadText(FileName);
            if (text == null)
            {
                Logman.LogError("not find config.json");
                return;
            }
            data = JSON.Parse(text);
            if (data == null)
                Logman.LogError("not parse config");
        }

        public void Destroy()
        {
            lock (Gate)
                _instance = null;
        }

        /// <summary>A text setting, or the default when it is absent.</summary>
        public string GetString(string key, string defaultValue = "") => data?[key]?.Value ?? defaultValue;
    }
}
