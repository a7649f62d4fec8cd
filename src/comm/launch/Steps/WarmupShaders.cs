/*
 * Registers the shader bundle's shaders with ShaderHelper, then holds the launch for four polled
 * frames. Init answers true in every case, so the launcher polls Update once per frame until it
 * answers NextStep. mCurrentIndex carries the state between polls: negative while waiting, then
 * the index of the next variant collection to warm. Without a collection list the step ends on the
 * first poll after the wait.
 */
using System.Collections.Generic;
using System.Diagnostics;
using Engine;
using Engine.Ui;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>
    /// Registers the shaders of the shader bundle by name, then lets the launch go on after four frames. The
    /// shader bundle stays open for the whole run.
    /// </summary>
    public class WarmupShaders : LauncherStep
    {
        private const double PollBudgetMs = 30;

        private string mTip = string.Empty;
        /// <summary>
        /// Raised by one per waiting poll: -4, -3, -2 and -1 give four of them, and the fifth poll
        /// finds 0 and goes on.
        /// </summary>
        private int mCurrentIndex = -4;
        private Shader[] mAllShaders = System.Array.Empty<Shader>();
        private AssetBundleUnit? mShaderBundleUnit;
#pragma warning disable CS0169, CS0414, CS0649 // kept with the step's other state; nothing in the client sets them
        private List<ShaderVariantCollection>? mAllSVC;
        private bool m_First;
        private AssetBundleUnit? mOtherBundleUnit;
        private bool mInit;
#pragma warning restore CS0169, CS0414
        private readonly Stopwatch m_SW = new Stopwatch();

        public override string Tips
        {
            get
            {
                // Only a non-empty text is cached; the empty answer given before the texts are
                // loaded is asked for again on the next read.
                if (mTip.Length > 0)
                    return mTip;
                mTip = LauncherMultiLanguage.Instance.GetText(m_First ? "LOAD_ASSETS_FIRST" : "LOAD_ASSETS");
                return mTip;
            }
        }

        public override long Total => mAllSVC?.Count ?? 0;

        public override long Current => mCurrentIndex < 0 ? 0 : mCurrentIndex;

        public IReadOnlyList<Shader> Shaders => mAllShaders;

        public override bool Init(LaunchType type)
        {
            Logman.Log("WarmupShaders");
            mShaderBundleUnit = AssetBundleManager.Instance.GetABUnitByBundleName(SearchHelper.ShaderBundleName + AppConst.AssetBundleExtName, true);
            var bundle = mShaderBundleUnit?.Bundle;
            // Without a loaded bundle no shader is registered, yet the step still waits its frames
            // and the launch goes on.
            if (bundle == null || !bundle.IsLoaded)
                return true;
            mAllShaders = bundle.LoadAllAssets<Shader>();
            ShaderHelper.Init(mAllShaders.Length);
            foreach (var shader in mAllShaders)
                ShaderHelper.AddShader(shader);
            return true;
        }

        public override LauncherOperation Update(int frameCount, float unscaledDeltaTime)
        {
            if (mCurrentIndex < 0)
            {
                mCurrentIndex++;
                // The waiting frames show nothing new: they need not wait for the frame rate as well.
                Time.WaitForFrameRate = false;
                return LauncherOperation.UpdateProgressUI;
            }
            if (mAllSVC == null)
                return LauncherOperation.NextStep;

            // The budget starts afresh on each poll and is checked after a collection is warmed,
            // so it can be overrun: two collections of 20 ms each share one poll, and a third
            // waits for the next.
            m_SW.Reset();
            while (mCurrentIndex < mAllSVC.Count)
            {
                m_SW.Start();
                mAllSVC[mCurrentIndex].WarmUp();
                m_SW.Stop();
                mCurrentIndex++;
                if (m_SW.Elapsed.TotalMilliseconds >= PollBudgetMs && mCurrentIndex < mAllSVC.Count)
                    return LauncherOperation.UpdateProgressUI;
            }
            return LauncherOperation.NextStep;
        }
    }
}
