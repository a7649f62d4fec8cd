using System;

namespace Zorvane.Asset.AssetBundle
{
    /// <summary>Where a bundle comes from and what hot updates did to it; above 3 means a hot update touched it.</summary>
    [Flags]
    public enum ABInPackageState
    {
        None = 1,
        InPackage = 2,
        Change = 4,
        Add = 8,
        Delete = 16,
    }
}
