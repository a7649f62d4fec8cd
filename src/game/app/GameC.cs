using Zorvane.Asset.Scenes.Runtime;

/// <summary>
/// The registry of the framework objects, filled by the application's start. A new runtime starts with it
/// empty, so the start can run again in the same process. Reading a member that is not set logs it once per
/// runtime (<see cref="RegistrySlot{T}"/>).
/// </summary>
public class GameC
{
    internal static readonly RegistrySlot<GameFactoryControl> FactorySlot = new("GameC.factory");
    internal static readonly RegistrySlot<GameSceneManager> SceneLoaderManagerSlot = new("GameC.sceneLoaderManager");
    internal static readonly RegistrySlot<EventManager> EventManagerSlot = new("GameC.eventManager");
    internal static readonly RegistrySlot<EventDefine> EventDefineSlot = new("GameC.eventDefine");
    internal static readonly RegistrySlot<BattleUIUtil> BattleUIUtilSlot = new("GameC.battleUIUtil");

    public static GameFactoryControl? factory { get => FactorySlot.Value; set => FactorySlot.Value = value; }

    public static GameSceneManager? sceneLoaderManager { get => SceneLoaderManagerSlot.Value; set => SceneLoaderManagerSlot.Value = value; }

    public static EventManager? eventManager { get => EventManagerSlot.Value; set => EventManagerSlot.Value = value; }

    public static EventDefine? eventDefine { get => EventDefineSlot.Value; set => EventDefineSlot.Value = value; }

    public static BattleUIUtil? battleUIUtil { get => BattleUIUtilSlot.Value; set => BattleUIUtilSlot.Value = value; }
}
