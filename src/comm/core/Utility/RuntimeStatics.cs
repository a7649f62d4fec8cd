using System;
using System.Collections.Generic;
using Engine;

namespace Zorvane.Core.Runtime
{
    /// <summary>
    /// Static state of the client that belongs to one run of the engine (singletons, the per-frame driver,
    /// cached paths). It is cleared whenever an engine runtime starts or ends, so tests start clean.
    /// </summary>
    public static class RuntimeStatics
    {
        private static readonly List<Action> Resets = new();
        private static readonly object Gate = new();

        // Whatever registers a reset touches this class first, so the hook is in place before any state exists.
        static RuntimeStatics()
        {
            EngineRuntime.Resetting += ResetAll;
        }

        /// <summary>Registers a reset to run with every new or ended runtime.</summary>
        public static void Register(Action reset)
        {
            lock (Gate)
                Resets.Add(reset);
        }

        public static void ResetAll()
        {
            Action[] resets;
            lock (Gate)
                resets = Resets.ToArray();
            foreach (var reset in resets)
                reset();
        }
    }
}
