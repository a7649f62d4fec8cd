using System;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Zorvane.Asset.Runtime;

namespace Zorvane.Core.Runtime
{
    /// <summary>
    /// Blurs a copy of the screen through a command buffer on the main or UI camera. The copy lives until the next
    /// blur has finished with it or the manager goes away.
    /// </summary>
    public class BlurManager : ComponentSingleton<BlurManager>
    {
        public static readonly string mShaderName = "Hidden/zorvane/ImageEffect/Blur";
        public static readonly int mBlurTempTexId = Shader.PropertyToID("_BlurTempTex");
        private static readonly int MainTexTexelSizeId = Shader.PropertyToID("_MainTex_TexelSize");

        private RenderTexture? mScreenShot;
        private Material? mMaterial;
        private Action? mCallback;

        // Copies whose blur is still being rendered; a newer blur must not free them under their buffer.
        private readonly System.Collections.Generic.HashSet<RenderTexture> mInFlight = new System.Collections.Generic.HashSet<RenderTexture>();

        public enum PassSettings
        {
            Copy = 0,
            Blur = 1,
        }

        /// <summary>
        /// Starts a blur of the screen as the UI camera (<paramref name="includeUI"/>) or the main camera sees it,
        /// shrunk by 2^<paramref name="downSample"/> and blurred <paramref name="applyCount"/> times. Answers the
        /// texture that will hold it; <paramref name="callback"/> runs once it has been rendered. Null (and
        /// nothing happens) when there is no such camera with a <see cref="CameraUnit"/>, or no blur shader.
        /// </summary>
        public RenderTexture? Blur(int downSample, int applyCount, bool includeUI, Action? callback)
        {
            var camera = includeUI ? CameraManager.Instance.UI : CameraManager.Instance.Main;
            var unit = camera == null ? null : camera.GetComponent<CameraUnit>();
            if (camera == null || unit == null)
            {
                Logman.LogError("Blur: no " + (includeUI ? "UI" : "main") + " camera with a CameraUnit");
                return null;
            }
            if (mMaterial == null)
            {
                var shader = ShaderHelper.Find(mShaderName);
                if (shader == null)
                    return null;
                mMaterial = new Material(shader) { RuntimeOnly = true };
            }

            ReleaseScreenShot();
            var shift = Math.Clamp(downSample, 0, 30);
            var width = camera.pixelWidth >> shift;
            var height = camera.pixelHeight >> shift;
            var copy = RenderTexture.GetTemporary(width, height, 16, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Default, 1);
            copy.Name = "Blur RT " + copy.InstanceId;
            mScreenShot = copy;
            mMaterial.SetVector(MainTexTexelSizeId, new Vector4(1f / copy.width, 1f / copy.height, 0, 0));

            var buffer = new CommandBuffer { name = "Blur" };
            buffer.GetTemporaryRT(mBlurTempTexId, copy.width, copy.height, 0, FilterMode.Bilinear,
                RenderTextureFormat.ARGB32, RenderTextureReadWrite.Default, 1);
            buffer.Blit(BuiltinRenderTextureType.CameraTarget, copy, mMaterial, (int)PassSettings.Copy);
            for (var i = 0; i < applyCount; i++)
            {
                buffer.Blit(copy, mBlurTempTexId, mMaterial, (int)PassSettings.Blur);
                buffer.Blit(mBlurTempTexId, copy, mMaterial, (int)PassSettings.Blur);
            }
            buffer.ReleaseTemporaryRT(mBlurTempTexId);

            mInFlight.Add(copy);
            mCallback = callback;
            unit.AddCommandBuffer(CameraEvent.AfterForwardAlpha, buffer, 0, () => OnBlurFinished(copy, callback));
            return copy;
        }

        // Each blur answers its own caller, even when a newer blur started before it was rendered.
        private void OnBlurFinished(RenderTexture copy, Action? callback)
        {
            mInFlight.Remove(copy);
            if (!ReferenceEquals(copy, mScreenShot))
                RenderTexture.ReleaseTemporary(copy);
            if (ReferenceEquals(mCallback, callback))
                mCallback = null;
            callback?.Invoke();
        }

        private void ReleaseScreenShot()
        {
            var previous = mScreenShot;
            mScreenShot = null;
            // A copy still being written is freed when its own blur finishes.
            if (previous != null && !mInFlight.Contains(previous))
                RenderTexture.ReleaseTemporary(previous);
        }

        protected override void onDestroy()
        {
            RenderTexture.ReleaseTemporary(mScreenShot);
            foreach (var copy in mInFlight)
                RenderTexture.ReleaseTemporary(copy);
            mInFlight.Clear();
            mScreenShot = null;
            mCallback = null;
            if (mMaterial != null)
                EngineObject.DestroyImmediate(mMaterial);
            mMaterial = null;
        }
    }
}
