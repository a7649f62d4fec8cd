/*
 * Holds the run's version state in static fields and formats byte counts. AppBaseVersion is a
 * cache over StoredSettings: a read tries the field, then the store, then Device.Version, while a
 * write updates both field and store. PathHelper reads IsCoverInstall when it picks the file of a
 * bundle.
 */
using System.Globalization;
using System.IO;
using Engine;

namespace Zorvane.Core.Runtime
{
    /// <summary>Version and size utilities.</summary>
    public static class CommTools
    {
        public const string AppBaseVersionKey = "AppBaseVersionKey";

        private static bool mIsCoverInstall;
        private static string mVersion = "";
        private static string mAppBaseVersion = "";

        static CommTools()
        {
            // The reset clears the fields directly; going through the AppBaseVersion setter would
            // overwrite the stored version with an empty one.
            RuntimeStatics.Register(() =>
            {
                mIsCoverInstall = false;
                mVersion = "";
                mAppBaseVersion = "";
            });
        }

        /// <summary>When true, bundles always come from the packaged folder.</summary>
        public static bool IsCoverInstall
        {
            get => mIsCoverInstall;
            set => mIsCoverInstall = value;
        }

        public static string Version
        {
            get => mVersion;
            set => mVersion = value ?? "";
        }

        /// <summary>The installed package's version; the first read with nothing stored stores the application version.</summary>
        public static string AppBaseVersion
        {
            get
            {
                // Empty means "not loaded yet", so assigning null or "" makes the next read
                // consult the store again.
                if (string.IsNullOrEmpty(mAppBaseVersion))
                {
                    mAppBaseVersion = StoredSettings.GetString(AppBaseVersionKey, "");
                    if (string.IsNullOrEmpty(mAppBaseVersion))
                    {
                        Logman.Log("没有存储基础版本, 使用应用版本 : " + Device.Version);
                        // Assigned through the property, not the field, so that the setter also
                        // saves it and later runs find it stored.
                        AppBaseVersion = Device.Version;
                    }
                    else
                    {
                        Logman.Log("存储基础版本为 : " + mAppBaseVersion);
                    }
                }
                return mAppBaseVersion;
            }
            set
            {
                mAppBaseVersion = value ?? "";
                Logman.LogFormat("保存基础版本号 {0}", mAppBaseVersion);
                StoredSettings.SetString(AppBaseVersionKey, mAppBaseVersion);
                StoredSettings.Save();
            }
        }

        /// <summary>
        /// Uses the creation time of the data folder, in local time. For a missing folder .NET
        /// answers a date in 1601 instead of throwing.
        /// </summary>
        public static string GetGameAppInstallTime() =>
            Directory.GetCreationTime(PathHelper.DataPath).ToString(CultureInfo.InvariantCulture);

        /// <summary>A byte count as short text: "512.00 Byte", "1.00 K", "1.00 M", "1.00 G".</summary>
        public static string CountSize(long size)
        {
            // Units step by 1024 and the limits are exclusive: 1536 gives "1.50 K", 1048575 rounds
            // to "1024.00 K" and 1048576 gives "1.00 M". Negative counts fall into the Byte
            // branch.
            const long K = 1024, M = 1024 * 1024, G = 1024 * 1024 * 1024;
            if (size < K)
                return string.Format(CultureInfo.InvariantCulture, "{0} Byte", ((double)size).ToString("F2", CultureInfo.InvariantCulture));
            if (size < M)
                return string.Format(CultureInfo.InvariantCulture, "{0} K", (size / (double)K).ToString("F2", CultureInfo.InvariantCulture));
            if (size < G)
                return string.Format(CultureInfo.InvariantCulture, "{0} M", (size / (double)M).ToString("F2", CultureInfo.InvariantCulture));
            return string.Format(CultureInfo.InvariantCulture, "{0} G", (size / (double)G).ToString("F2", CultureInfo.InvariantCulture));
        }
    }
}
