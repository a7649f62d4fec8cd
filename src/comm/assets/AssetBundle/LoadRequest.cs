using System;
using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.AssetBundle
{
    /// <summary>Answers an asynchronous asset request: the object handed out (or null) and the caller's parameter.</summary>
    public delegate void LoadFinishCallback(EngineObject? obj, object? param);

    /// <summary>One asynchronous request waiting for an asset.</summary>
    public sealed class LoadRequest : ICache
    {
        public LoadFinishCallback? FinishCallback;

        /// <summary>Hand out a copy of the asset instead of the asset itself.</summary>
        public bool Instantiate;

        public object? Param;

        public void Init(LoadFinishCallback? callback, bool inst, object? param)
        {
            FinishCallback = callback;
            Instantiate = inst;
            Param = param;
        }

        /// <summary>Calls the callback (when there is one) with the object; an exception in it is logged.</summary>
        public void Answer(EngineObject? obj)
        {
            if (FinishCallback == null)
                return;
            try
            {
                FinishCallback(obj, Param);
            }
            catch (Exception e)
            {
                Logman.LogException(e);
            }
        }

        public void Reset()
        {
            FinishCallback = null;
            Instantiate = false;
            Param = null;
        }
    }
}
