/*
 * Subclasses the client's app, manager, event, factory and scene types and makes their overrides
 * visible through log lines and counters. The client assembly is reached by the extern alias,
 * because this module declares a Hotfix.HGameApp of its own beside the client's type of the same
 * full name. Some overrides pass on to the base and some replace it, and that difference is what a
 * change here must keep.
 */
extern alias client;

using System;
using Engine;
using ClientApp = client::Hotfix.HGameApp;
using EventDefine = client::EventDefine;
using EventManager = client::EventManager;
using GameApp = client::GameApp;
using GameFactoryControl = client::GameFactoryControl;
using ManagerBase = client::ManagerBase;
using BattleUIUtil = client::BattleUIUtil;
using SceneBase = client::Hotfix.SceneBase;
using Logman = client::Logman;

namespace Hotfix
{
    /// <summary>The module's entry: the whole game start of the client, run from this module.</summary>
    public class HGameApp : ClientApp
    {
        public const string StartLine = "sample game module started";

        public static int MainCalls;

        /// <summary>
        /// Hides the client's static main instead of overriding it, so a caller has to go through
        /// this type. The count and the log line come before start, so they remain even if start
        /// throws.
        /// </summary>
        public static new void main()
        {
            MainCalls++;
            Logman.Log(StartLine);
            new HGameApp().start();
        }

        public override void onStart()
        {
            Logman.Log("module: HGameApp.onStart");
            // The base call keeps the client's own start step running after the trace line.
            base.onStart();
        }
    }

    /// <summary>Overrides the two start steps and logs them, without the framework's work.</summary>
    public class TracingApp : GameApp
    {
        public override void makeControls() => Logman.Log("module: makeControls");

        public override void onStart() => Logman.Log("module: onStart");
    }

    /// <summary>
    /// Overrides nothing, so it runs with the Update it inherits.
    /// </summary>
    public class QuietManager : ManagerBase
    {
    }

    public class TickingManager : ManagerBase
    {
        public int Ticks;

        public override void Update()
        {
            // Counted before logging, so the first line reads "tick 1".
            Ticks++;
            Logman.Log("module: tick " + Ticks);
        }

        public override string ToString() => "ticking manager";
    }

    public class ThrowingManager : ManagerBase
    {
        public int Calls;

        public override void Update()
        {
            // Raised before the throw, so the count includes failed calls and each message
            // differs: "module failure 1", then "module failure 2".
            Calls++;
            throw new InvalidOperationException("module failure " + Calls);
        }
    }

    /// <summary>Adds through the framework's Add once; a second forwarding would register the listener twice.</summary>
    public class CountingEventManager : EventManager
    {
        public int Adds;

        public override void Add(int evtName, Action<object> listener)
        {
            Adds++;
            base.Add(evtName, listener);
        }
    }

    public class SampleEventDefine : EventDefine
    {
    }

    public class SampleBattleUIUtil : BattleUIUtil
    {
    }

    public class SampleFactory : GameFactoryControl
    {
        public override EventDefine createEventDefine() => new SampleEventDefine();

        public override BattleUIUtil createBattleUIUtil() => new SampleBattleUIUtil();
    }

    /// <summary>Starts the framework's controls through the module's factory.</summary>
    public class FactoryApp : GameApp
    {
        public override GameFactoryControl createGameFactoryControl() => new SampleFactory();

        /// <summary>
        /// Left empty without a base call, so the base's start step does not run.
        /// </summary>
        public override void onStart()
        {
        }
    }

    public class SampleScene : SceneBase
    {
        /// <summary>
        /// The argument is not touched, so null is accepted, and the base is not called.
        /// </summary>
        public override void OnEnterScene(object[]? param) => Logman.Log("module: scene entered");
    }
}
