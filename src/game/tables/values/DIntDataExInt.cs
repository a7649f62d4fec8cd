/// <summary>An int key and value with a second int value.</summary>
public class DIntDataExInt : DIntData
{
    public int exValue;

    public DIntDataExInt()
    {
    }

    public DIntDataExInt(int _key, int _value, int _value2) : base(_key, _value)
    {
        exValue = _value2;
    }
}
