/// <summary>
/// A cost or reward: <see cref="DLongData.key"/> is the currency or item sn, <see cref="DLongData.value"/> the
/// amount and <see cref="exValue"/> the kind (1 currency, 2 item, 3 random list). A key of 0 or below is an
/// empty slot that readers skip. In a table its cells stand kind first, then key, then amount.
/// </summary>
public class DLongDataExInt : DLongData
{
    public int exValue;

    public DLongDataExInt()
    {
    }

    public DLongDataExInt(int _key, long _value, int _value2) : base(_key, _value)
    {
        exValue = _value2;
    }

    public void Set(int _key, long _value, int _value2)
    {
        key = _key;
        value = _value;
        exValue = _value2;
    }

    public void Set(DLongDataExInt? _data)
    {
        if (_data == null)
            return;
        key = _data.key;
        value = _data.value;
        exValue = _data.exValue;
    }
}
