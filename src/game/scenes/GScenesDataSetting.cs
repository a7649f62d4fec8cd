using Hotfix;

/// <summary>
/// The older stage world's catalogue as made: the city is <see cref="GCityLevel"/>. Not live: nothing in the client
/// makes or reads it; the scenes run through <see cref="SceneDataSetting"/>.
/// </summary>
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
