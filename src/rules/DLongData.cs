/// <summary>An int key with a 64-bit value.</summary>
public class DLongData
{
    public int key;
    public long value;

    public DLongData()
    {
    }

    public DLongData(int _key, long _value)
    {
        key = _key;
        value = _value;
    }
}
