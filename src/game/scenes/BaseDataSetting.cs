using System;
using System.Collections.Generic;

/// <summary>The older stage world's catalogue: a level class per scene type. Nothing in the client reads it.</summary>
public class BaseDataSetting
{
    protected Dictionary<int, Type> _dataList = new Dictionary<int, Type>();

    public Dictionary<int, Type> DataList => _dataList;

    public virtual void SetupData() { }

    /// <summary>The level class of a scene type, or null.</summary>
    public virtual Type? GetData(int sceneType) => _dataList.TryGetValue(sceneType, out var type) ? type : null;
}
