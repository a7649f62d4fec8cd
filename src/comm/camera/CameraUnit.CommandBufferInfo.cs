using System;
using Engine.Rendering;

namespace Zorvane.Core.Runtime
{
    public partial class CameraUnit
    {
        /// <summary>A timed command buffer: taken off once <see cref="Duration"/> frames have passed since <see cref="StartFrame"/>.</summary>
        public class CommandBufferInfo
        {
            public CommandBuffer Buffer = null!;
            public int Duration;
            public int StartFrame;
            public CameraEvent Event;
            public Action? Callback;
        }
    }
}
