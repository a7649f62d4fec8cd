using System;
using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.Runtime
{
    /// <summary>A named loader's pending asynchronous request: its path and its caller's callback.</summary>
    public sealed class AssetsLoaderRequest : ICache
    {
        public string AssetPath = "";

        public Action<EngineObject?>? Callback;

        public void Init(string path, Action<EngineObject?>? callback)
        {
            AssetPath = path;
            Callback = callback;
        }

        public void Reset() => AssetPath = "";
    }
}
