using System;
using System.Collections.Generic;
using Hotfix;
using Zorvane.Core.Runtime;

/// <summary>
/// The scene catalogue. Scenes whose classes the game does not have yet are entered with the plain
/// <see cref="SceneBase"/>, so a change to them still completes.
/// </summary>
public class SceneDataSetting
{
    public static readonly Dictionary<int, SceneParam> sceneDataSettingDic = new Dictionary<int, SceneParam>();

    static SceneDataSetting()
    {
        RuntimeStatics.Register(() => sceneDataSettingDic.Clear());
    }

    public void Init() => SetupData();

    public void AddPreFnCreater() { }

    public void SetupData()
    {
        Register(SceneID.MainScene, "Source/Scene/CJ11/CJ11", typeof(MainScene));
        Register(SceneID.LoadingScene, "Source/Scene/Loading/Loading", null);
        Register(SceneID.BattleTest, "Source/Scene/TestScene/BattleTest", typeof(SceneBase));
        Register(SceneID.BattleScene, "Source/Scene/CJ16/CJ16", typeof(SceneBase));
    }

    /// <summary>Adds one entry; an id already registered keeps its first entry.</summary>
    public void Register(int sceneID, string resPath, Type? classType)
    {
        sceneDataSettingDic.TryAdd(sceneID, new SceneParam(sceneID, resPath, classType));
    }
}
