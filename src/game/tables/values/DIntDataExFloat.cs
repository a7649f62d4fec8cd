/// <summary>An int key and value with a float value (a drop's weight, for example).</summary>
public class DIntDataExFloat : DIntData
{
    public float exValue;

    public DIntDataExFloat()
    {
    }

    public DIntDataExFloat(int _key, int _value, int _value2) : base(_key, _value)
    {
        exValue = _value2;
    }
}
