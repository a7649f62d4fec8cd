/*
 * Holds one bundle's manifest data under a path fixed at construction and validates none of it:
 * VersionInfos checks the path, and a live bundle's MD5, when it reads or writes a manifest.
 */
using System.Collections.Generic;

namespace Zorvane.Asset.AssetBundle
{
    /// <summary>One bundle of the manifest; its path is the manifest's key.</summary>
    public sealed class ABRecord
    {
        private readonly string m_ABPath;
        private string m_Hash;
        private string m_MD5;
        private List<string> m_AssetKinds;
        private long m_BundleSize;
        private ABInPackageState m_InPackage;

        public ABRecord(string abPath, string hash128, string md5, long size, IEnumerable<string>? kinds)
        {
            m_ABPath = abPath ?? "";
            m_Hash = hash128 ?? "";
            m_MD5 = md5 ?? "";
            m_BundleSize = size;
            // Copied, so later changes to the caller's collection do not reach the record; null
            // becomes an empty list, which the manifest writer can loop over without a check.
            m_AssetKinds = kinds == null ? new List<string>() : new List<string>(kinds);
            m_InPackage = ABInPackageState.None;
        }

        public string ABPath => m_ABPath;
        public string Hash => m_Hash;
        public string MD5 => m_MD5;
        public IReadOnlyList<string> AssetKinds => m_AssetKinds;

        /// <summary>Bytes of the bundle file; 0 marks a bundle a hot update deleted.</summary>
        public long BundleSize => m_BundleSize;

        public ABInPackageState InPackage
        {
            get => m_InPackage;
            set => m_InPackage = value;
        }

        /// <summary>Takes everything of the other record but the path.</summary>
        public void SetRecord(ABRecord other)
        {
            m_Hash = other.m_Hash;
            m_MD5 = other.m_MD5;
            m_BundleSize = other.m_BundleSize;
            // A new list, so the two records do not share one.
            m_AssetKinds = new List<string>(other.m_AssetKinds);
            m_InPackage = other.m_InPackage;
        }

        internal ABRecord Copy()
        {
            var copy = new ABRecord(m_ABPath, m_Hash, m_MD5, m_BundleSize, m_AssetKinds);
            // The constructor has just set None, so without this line the copy of a record in
            // state Change (4) would hold 1.
            copy.m_InPackage = m_InPackage;
            return copy;
        }

        public override string ToString() => m_ABPath;
    }
}
