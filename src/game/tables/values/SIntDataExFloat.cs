/// <summary>An int key with a float value.</summary>
public class SIntDataExFloat : SIntData
{
    public float value;
}
