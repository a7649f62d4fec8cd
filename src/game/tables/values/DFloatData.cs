/// <summary>An int key with a float value.</summary>
public class DFloatData
{
    public int key;
    public float value;

    public DFloatData()
    {
    }

    public DFloatData(int _key, float _value)
    {
        key = _key;
        value = _value;
    }
}
