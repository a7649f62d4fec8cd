/// <summary>An int key with a list of ints. In a table the list cell stands before the key cell.</summary>
public class SIntDataExIntArray : SIntData
{
    public int[]? valueArray;
}
