namespace Zorvane.Asset.AssetBundle
{
    public enum EUnitStatus
    {
        None = 0,
        Loading = 1,

        /// <summary>Defined for the unit's life cycle; nothing sets it.</summary>
        LoadingDepend = 2,
        Finish = 3,
        Unload = 4,
    }
}
