using System;
using System.Collections.Generic;
using Hotfix;
using Zorvane.Core.Runtime;

/// <summary>
/// The scene catalogue: scene ids with their scenery and scene classes.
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
        Register(SceneID.BattleTest, "Source/Scene/TestScene/BattleTest", typeof(BattleTestScene));
        Register(SceneID.BattleScene, "Source/Scene/CJ16/CJ16", typeof(BattleScene));
    }

    /// <summary>Adds one entry; an id already registered keeps its first entry.</summary>
    public void Register(int sceneID, string resPath, Type? classType)
    {
        sceneDataSettingDic.TryAdd(sceneID, new SceneParam(sceneID, resPath, classType));
    }
}
