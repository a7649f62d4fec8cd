/// <summary>An int key with an int value.</summary>
public class DIntData
{
    public int key;
    public int value;

    public DIntData()
    {
    }

    public DIntData(int _key, int _value)
    {
        key = _key;
        value = _value;
    }
}
