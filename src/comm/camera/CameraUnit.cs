using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Zorvane.Core.Runtime
{
    /// <summary>
    /// Sits on a camera object: sets the camera's culling mask from the named layers by its type, registers the
    /// camera with <see cref="CameraManager"/>, and attaches command buffers to it, optionally taken off again
    /// after a number of frames with a callback.
    /// </summary>
    public partial class CameraUnit : Component
    {
        public CameraManager.ECameraType CameraType = CameraManager.ECameraType.None;

        private Camera? mCamera;
        private readonly Dictionary<CameraEvent, List<CommandBuffer>> mCommandBuffers = new Dictionary<CameraEvent, List<CommandBuffer>>();
        private readonly Dictionary<CommandBuffer, CommandBufferInfo> mBufferTimer = new Dictionary<CommandBuffer, CommandBufferInfo>();
        private readonly List<CommandBufferInfo> mRemoveList = new List<CommandBufferInfo>(16);

        private int m_UIMask = -1;
        private int m_UIHideMask = -1;
        private int m_ShowModelMask = -1;
        private int m_ShowModelSceneMask = -1;
        private int m_PostProcessing = -1;
        private int m_ShowModelPostProcessing = -1;

        // The timer check: a first pass in the frame after the unit starts, then one at the end of every frame.
        private IDisposable? mFirstCheck;
        private IDisposable? mEndOfFrameCheck;
        private int mStartFrame;

        /// <summary>The camera on this unit's own object.</summary>
        public Camera? Camera
        {
            get
            {
                if (mCamera == null || mCamera.IsDestroyed)
                    mCamera = GetComponent<Camera>();
                return mCamera;
            }
        }

        protected override void Awake()
        {
            m_UIMask = Layers.GetMask("UI");
            m_UIHideMask = Layers.GetMask("UIHide");
            m_ShowModelMask = Layers.GetMask("ShowModel");
            m_ShowModelSceneMask = Layers.GetMask("ShowModelScene");
            m_PostProcessing = Layers.GetMask("PostProcessing");
            m_ShowModelPostProcessing = Layers.GetMask("ShowModelPostProcessing");

            var camera = Camera;
            if (camera != null)
                camera.cullingMask = CullingMaskFor(CameraType, camera.cullingMask);
            if (CameraType != CameraManager.ECameraType.None)
                CameraManager.Instance.RegistCamera(CameraType, camera);
        }

        protected override void Start()
        {
            mStartFrame = Time.FrameCount;
            var runtime = EngineRuntime.RequireCurrent();
            mFirstCheck = runtime.AddSystem(FramePhase.AsyncCompletions, FirstCheck);
        }

        protected override void OnDestroy()
        {
            mFirstCheck?.Dispose();
            mEndOfFrameCheck?.Dispose();
            mFirstCheck = mEndOfFrameCheck = null;
            var camera = mCamera;
            if (EngineObject.IsAlive(camera) && CameraType != CameraManager.ECameraType.None)
                CameraManager.Instance.UnRegistCamera(CameraType, camera);
        }

        /// <summary>The culling mask a camera of the given type gets from its current mask.</summary>
        private int CullingMaskFor(CameraManager.ECameraType type, int current)
        {
            var ignoreLayer = CameraManager.Instance.IgnoreLayer;
            var ignore = ignoreLayer is >= 0 and < 32 ? 1 << ignoreLayer : 0;
            switch (type)
            {
                case CameraManager.ECameraType.UI:
                    return m_UIMask;
                case CameraManager.ECameraType.Main:
                    return current & ~(ignore | m_UIMask | m_ShowModelMask | m_ShowModelSceneMask | m_UIHideMask
                        | m_PostProcessing | m_ShowModelPostProcessing);
                case CameraManager.ECameraType.None:
                    return current & ~(ignore | m_UIMask | m_UIHideMask | m_PostProcessing | m_ShowModelPostProcessing);
                default:
                    return 0;
            }
        }

        /// <summary>Attaches a command buffer at a camera event; false without a camera.</summary>
        public bool AddCommandBuffer(CameraEvent evt, CommandBuffer? buffer)
        {
            var camera = Camera;
            if (camera == null || buffer == null)
                return false;
            if (!mCommandBuffers.TryGetValue(evt, out var list))
                mCommandBuffers[evt] = list = new List<CommandBuffer>();
            list.Add(buffer);
            camera.AddCommandBuffer(evt, buffer);
            if (!camera.forceIntoRenderTexture)
                camera.forceIntoRenderTexture = true;
            return true;
        }

        /// <summary>
        /// Attaches a command buffer and, when <paramref name="duration"/> ≥ 0 and the buffer has no timer yet, takes
        /// it off after that many frames and then calls <paramref name="callback"/>. True only when a timer started.
        /// </summary>
        public bool AddCommandBuffer(CameraEvent evt, CommandBuffer? buffer, int duration, Action? callback)
        {
            if (!AddCommandBuffer(evt, buffer))
                return false;
            if (duration < 0 || mBufferTimer.ContainsKey(buffer!))
                return false;
            mBufferTimer[buffer!] = new CommandBufferInfo
            {
                Buffer = buffer!,
                Duration = duration,
                StartFrame = Time.FrameCount,
                Event = evt,
                Callback = callback,
            };
            return true;
        }

        /// <summary>Takes a buffer this unit attached at the event off and frees it.</summary>
        public bool RemoveCommandBuffer(CameraEvent evt, CommandBuffer? buffer)
        {
            var camera = Camera;
            if (camera == null || buffer == null || !mCommandBuffers.TryGetValue(evt, out var list) || !list.Contains(buffer))
                return false;
            list.Remove(buffer);
            if (list.Count == 0)
                mCommandBuffers.Remove(evt);
            if (mCommandBuffers.Count == 0 && camera.forceIntoRenderTexture)
                camera.forceIntoRenderTexture = false;
            camera.RemoveCommandBuffer(evt, buffer);
            buffer.Clear();
            buffer.Release();
            mBufferTimer.Remove(buffer);
            return true;
        }

        private void FirstCheck()
        {
            if (Time.FrameCount <= mStartFrame || !SceneObject.ActiveInHierarchy)
                return;
            mFirstCheck?.Dispose();
            mFirstCheck = null;
            CheckBufferTimers();
            mEndOfFrameCheck = EngineRuntime.RequireCurrent().AddSystem(FramePhase.EndOfFrame, () =>
            {
                if (!IsDestroyed && SceneObject.ActiveInHierarchy)
                    CheckBufferTimers();
            });
        }

        private void CheckBufferTimers()
        {
            var frame = Time.FrameCount;
            foreach (var info in mBufferTimer.Values)
            {
                if (frame - info.StartFrame >= info.Duration)
                    mRemoveList.Add(info);
            }
            if (mRemoveList.Count == 0)
                return;
            var due = mRemoveList.ToArray();
            mRemoveList.Clear();
            foreach (var info in due)
            {
                RemoveCommandBuffer(info.Event, info.Buffer);
                if (info.Callback == null)
                    continue;
                try
                {
                    info.Callback();
                }
                catch (Exception e)
                {
                    // One failing callback must not stop the other buffers from being taken off.
                    Logman.LogException(e);
                }
            }
        }
    }
}
