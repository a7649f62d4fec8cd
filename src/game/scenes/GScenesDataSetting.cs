using Hotfix;

/// <summary>The older stage world's catalogue as made: the city is <see cref="GCityLevel"/>.</summary>
public class GScenesDataSetting : BaseDataSetting
{
    public GScenesDataSetting()
    {
        SetupData();
    }

    public override void SetupData()
    {
        _dataList[SceneTypeDefine.scene_City] = typeof(GCityLevel);
    }
}
