namespace Zorvane.Asset.Scenes.Runtime
{
    public enum EGameSceneStatus
    {
        Error = -1,
        None = 0,

        /// <summary>Its bundle is open; the load has not begun.</summary>
        NotLoaded = 1,
        Loading = 2,
        Loaded = 3,
        Unloading = 4,
    }
}
