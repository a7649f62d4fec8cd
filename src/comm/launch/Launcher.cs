using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>
    /// Runs the launch steps one after another, from the start object's first frame to the running game.
    /// A step that waits is polled once per frame until it answers <see cref="LauncherOperation.NextStep"/>;
    /// a step that throws stops the launch there, with the error logged. A failure reported to <see cref="LaunchFailure"/>
    /// stops it after the step that made its dialog showable (the first, which makes the UI root, for a failure found
    /// before the launch), with its dialog shown. A launcher launches once: a second
    /// <see cref="Init"/>, while the launch runs or after it ended, is logged and starts nothing.
    /// </summary>
    public class Launcher : ComponentSingleton<Launcher>
    {
        public const string FIRST_LAUNCH_KEY = "FIRST_LAUNCH_KEY";

        /// <summary>Makes the step list when a launcher is created; null means the client's own steps.</summary>
        public static Func<IEnumerable<LauncherStep>>? StepFactory;

        private LaunchType mLaunchType = LaunchType.Normal;
        private readonly LinkedList<LauncherStep> mSteps = new LinkedList<LauncherStep>();
        private LinkedListNode<LauncherStep>? mCurrentStep;
        private bool mStopped;
        private bool mStarted;

        static Launcher()
        {
            RuntimeStatics.Register(() => StepFactory = null);
        }

        public LaunchType LaunchType => mLaunchType;

        /// <summary>The step being run or polled, or null.</summary>
        public LauncherStep? CurrentStep => mCurrentStep?.Value;

        /// <summary>True after a step failed or a launch failure was shown; no further step runs in this run.</summary>
        public bool Stopped => mStopped;

        public IReadOnlyCollection<LauncherStep> Steps => mSteps;

        protected override void Awake()
        {
            foreach (var step in (StepFactory ?? DefaultSteps)())
                mSteps.AddLast(step);
        }

        /// <summary>The client's launch steps, in run order.</summary>
        public static IEnumerable<LauncherStep> DefaultSteps()
        {
            yield return new InitEnvironment();
            yield return new OpenUI();
            yield return new WarmupShaders();
            yield return new GameStart();
        }

        /// <summary>Starts the launch; the first one on a device stores the first-launch mark.</summary>
        public void Init()
        {
            // Running the steps again would start the game twice and take the shader bundle twice.
            if (mStarted)
            {
                Logman.LogWarning("------------Launch already " + (mStopped ? "stopped" : Running ? "running" : "ended") + ", Init ignored at " + Now());
                return;
            }
            mStarted = true;
            Logman.Log("------------Launch start at " + Now());
            var runtime = EngineRuntime.RequireCurrent();
            DataFolderWatch.Watch(runtime);
            if (mLaunchType == LaunchType.Normal && !StoredSettings.HasKey(FIRST_LAUNCH_KEY))
            {
                mLaunchType = LaunchType.First;
                StoredSettings.SetString(FIRST_LAUNCH_KEY, "NO");
                // A device that cannot keep its first settings would start as new every time: nothing to play on.
                SettingsSaveFailure? failed = null;
                Action<SettingsSaveFailure> note = failure => failed = failure;
                runtime.Settings.SaveFailed += note;
                StoredSettings.Save();
                runtime.Settings.SaveFailed -= note;
                if (failed != null)
                    LaunchFailure.Report(DataFolderWatch.LaunchText(failed));
            }
            nextStep();
        }

        /// <summary>Finishes the current step and runs the next ones until one waits or the list ends.</summary>
        public void nextStep()
        {
            // No steps: nothing to finish, and the launch is neither ended nor a later one.
            if (!Running || mSteps.Count == 0)
                return;
            while (true)
            {
                LinkedListNode<LauncherStep>? candidate;
                if (mCurrentStep != null)
                {
                    var step = mCurrentStep.Value;
                    Logman.LogFormat("------------Launch step {0} finish, at {1}------------", step.GetType().FullName!, Now());
                    step.Reset();
                    if (mCurrentStep.Next == null)
                        break;
                    // A failure reported (before the launch or while it ran) ends it as soon as its dialog can show:
                    // nothing of the game is made behind a dialog whose one button ends the program.
                    if (LaunchFailure.ShowOnRoot())
                    {
                        mStopped = true;
                        mCurrentStep = null;
                        Logman.LogFormat("------------Launch stopped at {0}: a launch failure is shown------------", Now());
                        return;
                    }
                    candidate = mCurrentStep.Next;
                }
                else
                {
                    candidate = mSteps.First!;
                }

                mCurrentStep = candidate;
                var current = candidate.Value;
                Logman.LogFormat("------------Launch step {0} start, at {1} ------------", current.GetType().FullName!, Now());
                bool waits;
                try
                {
                    waits = current.Init(mLaunchType);
                }
                catch (Exception e)
                {
                    Fail(current, e);
                    return;
                }
                if (waits)
                    return;
            }
            mCurrentStep = null;
            mLaunchType = LaunchType.Secondary;
        }

        public void reboot() { }

        // Started, and neither ended (the type then is Secondary) nor stopped by a failure.
        private bool Running => mStarted && !mStopped && mLaunchType != LaunchType.Secondary;

        protected override void Update()
        {
            var step = mCurrentStep?.Value;
            if (step == null || mStopped)
                return;
            LauncherOperation answer;
            try
            {
                answer = step.Update(Time.FrameCount, Time.UnscaledDeltaTime);
            }
            catch (Exception e)
            {
                Fail(step, e);
                return;
            }
            if (answer == LauncherOperation.NextStep)
                nextStep();
        }

        private void Fail(LauncherStep step, Exception e)
        {
            mStopped = true;
            mCurrentStep = null;
            Logman.LogErrorFormat("------------Launch step {0} failed, launch stopped: {1}", step.GetType().FullName!, e.ToString());
        }

        private static string Now() => Device.LocalNow.ToString(CultureInfo.InvariantCulture);
    }
}
