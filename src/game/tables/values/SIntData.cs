/// <summary>An int key alone.</summary>
public class SIntData
{
    public int key;
}
