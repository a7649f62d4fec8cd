/// <summary>A bag stack.</summary>
public class BagItemData : BaseItemData
{
    public int num;
    public long disableTime;
    public bool hasRedPoint;
}
