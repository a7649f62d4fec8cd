using System.Globalization;
using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane
{
    /// <summary>
    /// The codec settings of the JSON configuration: the keys (kept out of the code and out of the log) and
    /// the limits on decoded sizes. Without a running engine there is no configuration: keys read as empty
    /// and limits as their defaults.
    /// </summary>
    internal static class CodecSettings
    {
        public const string Des3KeySetting = "Des3EncryptKey";
        public const string PacketKeySetting = "PacketXorKey";
        public const string LzmaLimitSetting = "LzmaMaxDecodedBytes";
        public const string PacketLimitSetting = "PacketMaxInflatedBytes";

        public const long DefaultLzmaLimit = 256L << 20;
        public const long DefaultPacketLimit = 4L << 20;

        /// <summary>The text of a setting, or "" when it is absent.</summary>
        public static string Text(string key)
        {
            if (EngineRuntime.Current == null)
                return "";
            return Config.Instance.data?[key]?.Value ?? "";
        }

        /// <summary>A positive byte count, or the default when the setting is absent or not one.</summary>
        public static long Limit(string key, long defaultValue)
        {
            var text = Text(key);
            if (text.Length == 0)
                return defaultValue;
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0)
                return value;
            Logman.LogWarning($"setting \"{key}\" is not a positive byte count; using {defaultValue.ToString(CultureInfo.InvariantCulture)}");
            return defaultValue;
        }
    }
}
