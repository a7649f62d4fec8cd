namespace Hotfix
{
    /// <summary>The game module's factory: its event ids, its battle UI and the game's managers and player.</summary>
    public class HGameFactoryControl : GameFactoryControl
    {
        public override EventDefine createEventDefine() => new HEventDefine();

        public override BattleUIUtil createBattleUIUtil() => new HBattleUIUtil();

        public virtual Player createPlayer() => new Player();

        public virtual UIManager createUIManager() => new UIManager();

        public virtual ScenesManager createSceneManager() => new ScenesManager();

        public virtual NetManager createNetManager() => new NetManager();

        public virtual AudioManager createAudioManager() => new AudioManager();
    }
}
