/*
 * Describes to the hotfix domain the framework bases that a module's classes may derive from. Each
 * adaptor reports its base type through BaseAdapter's type argument and adds a fixed list of
 * method names as Operations. HotfixRuntimeControl creates the adaptors and registers them in an
 * order of its own, so the order of the classes here does not matter, but a new adaptor has no
 * effect until it is added there.
 */
using System;
using System.Collections.Generic;
using Engine;
using Hotfix;
using Zorvane.Hotfix;

namespace HotfixBridge
{
    /// <summary>An adaptor of a framework base and the operations framework code calls on it.</summary>
    public abstract class BaseAdapter<TBase> : CrossBindingAdaptor where TBase : class
    {
        /// <summary>
        /// Taken from the type argument, so the reported type cannot drift from the one in the
        /// class declaration.
        /// </summary>
        public override Type BaseCLRType => typeof(TBase);
    }

    public sealed class ComponentAdapter : BaseAdapter<Component>
    {
        /// <summary>
        /// An adaptor with nothing to list returns an empty array rather than null, so its
        /// Operations can be walked without a check.
        /// </summary>
        public override IReadOnlyList<string> Operations { get; } = Array.Empty<string>();
    }

    public sealed class GameAppAdapter : BaseAdapter<GameApp>
    {
        /// <summary>
        /// The names are plain strings, so the compiler does not notice when a method is renamed;
        /// spelling and case have to be kept in step by hand.
        /// </summary>
        public override IReadOnlyList<string> Operations { get; } = new[] { "makeControls", "onStart", "createGameFactoryControl" };
    }

    public sealed class GameCAdapter : BaseAdapter<GameC>
    {
        public override IReadOnlyList<string> Operations { get; } = Array.Empty<string>();
    }

    public sealed class EventDefineAdapter : BaseAdapter<EventDefine>
    {
        public override IReadOnlyList<string> Operations { get; } = Array.Empty<string>();
    }

    public sealed class EventManagerAdapter : BaseAdapter<EventManager>
    {
        public override IReadOnlyList<string> Operations { get; } = new[] { "Update", "Add", "Remove", "Call", "Dispose" };
    }

    public sealed class BaseDataAdapter : BaseAdapter<BaseData>
    {
        public override IReadOnlyList<string> Operations { get; } = Array.Empty<string>();
    }

    public sealed class GameFactoryControlAdapter : BaseAdapter<GameFactoryControl>
    {
        // createEventDefine is not listed, yet a module's override of it is reached like any other.
        public override IReadOnlyList<string> Operations { get; } = new[] { "createSceneLoaderManager", "createEventManager", "createBattleUIUtil" };
    }

    public sealed class ManagerBaseAdapter : BaseAdapter<ManagerBase>
    {
        public override IReadOnlyList<string> Operations { get; } = new[] { "Update" };
    }

    public sealed class BattleUIUtilAdapter : BaseAdapter<BattleUIUtil>
    {
        /// <summary>
        /// Spellings such as ShowWaring and OpenSKillChoosePanel are part of the names, so do not
        /// tidy them up here alone.
        /// </summary>
        public override IReadOnlyList<string> Operations { get; } = new[]
        {
            "Init", "Release", "ShowWaring", "CreateHp", "SetHp", "SetHpSliderSpeed", "SetWorldPos", "AddHit",
            "OpenSKillChoosePanel", "OpenRevivePanel", "OpenFailResultPanel", "OpenWinResultPanel", "OpenRunWinResultPanel",
        };
    }

    public sealed class BattleDataAdapter : BaseAdapter<BattleData>
    {
        // AddLearnSkill and SkillIsExist are not listed, yet a module's overrides of them are reached too.
        public override IReadOnlyList<string> Operations { get; } = new[]
        {
            "Awake", "Init", "Update", "CastSkill", "AddSkill", "AddSkillSlot", "RemoveSkillSlot", "GetSKillParam",
            "AddDrop", "GetBattleDrop", "Release",
        };
    }

    /// <summary>The module's scenes derive from <see cref="SceneBase"/>; the scene manager meets them through it.</summary>
    public sealed class SceneBaseAdapter : BaseAdapter<SceneBase>
    {
        /// <summary>
        /// OnAwake and Awake, or OnEnterScene and EnterScene, are separate entries; neither stands
        /// for the other.
        /// </summary>
        public override IReadOnlyList<string> Operations { get; } = new[]
        {
            "OnAwake", "OnStart", "OnUpdate", "OnLoadScene", "OnEnterScene", "OnExitScene", "Awake", "Start", "EnterScene",
            "ExitScene", "OnTouchBeging", "OnTouchMove", "OnTouchEnd", "AddEvent", "ReleaseEvent",
        };
    }
}
