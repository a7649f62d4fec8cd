using Engine;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.Runtime
{
    /// <summary>The record of one object handed out by the game loader: the object, its unit and how many hand-outs are not given back.</summary>
    public sealed class ReferenceContainer : Countor, ICache
    {
        public EngineObject? Asset;

        public AssetUnit? Unit;

        public void Reset()
        {
            Asset = null;
            Unit = null;
        }
    }
}
