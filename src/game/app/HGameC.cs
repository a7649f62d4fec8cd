namespace Hotfix
{
    /// <summary>
    /// The registry of the game module's objects. Its members are its own, not those of
    /// <see cref="GameC"/>; <see cref="factory"/>, <see cref="battleUIUtil"/> and <see cref="eventDefine"/> are
    /// the very objects that <see cref="GameC"/> holds. Reading a member that is not set logs it once per runtime.
    /// </summary>
    public class HGameC : GameC
    {
        internal static new readonly RegistrySlot<HGameFactoryControl> FactorySlot = new("HGameC.factory");
        internal static readonly RegistrySlot<UIManager> UIManagerSlot = new("HGameC.uiManager");
        internal static readonly RegistrySlot<ScenesManager> SceneManagerSlot = new("HGameC.sceneManager");
        internal static readonly RegistrySlot<NetManager> NetManagerSlot = new("HGameC.netManager");
        internal static readonly RegistrySlot<AudioManager> AudioManagerSlot = new("HGameC.audioManager");
        internal static readonly RegistrySlot<Player> PlayerSlot = new("HGameC.player");
        internal static new readonly RegistrySlot<HBattleUIUtil> BattleUIUtilSlot = new("HGameC.battleUIUtil");
        internal static new readonly RegistrySlot<HEventDefine> EventDefineSlot = new("HGameC.eventDefine");

        public static new HGameFactoryControl? factory { get => FactorySlot.Value; set => FactorySlot.Value = value; }

        public static UIManager? uiManager { get => UIManagerSlot.Value; set => UIManagerSlot.Value = value; }

        public static ScenesManager? sceneManager { get => SceneManagerSlot.Value; set => SceneManagerSlot.Value = value; }

        public static NetManager? netManager { get => NetManagerSlot.Value; set => NetManagerSlot.Value = value; }

        public static AudioManager? audioManager { get => AudioManagerSlot.Value; set => AudioManagerSlot.Value = value; }

        public static Player? player { get => PlayerSlot.Value; set => PlayerSlot.Value = value; }

        public static new HBattleUIUtil? battleUIUtil { get => BattleUIUtilSlot.Value; set => BattleUIUtilSlot.Value = value; }

        public static new HEventDefine? eventDefine { get => EventDefineSlot.Value; set => EventDefineSlot.Value = value; }
    }
}
