/// <summary>The equipment table's extension; it adds nothing.</summary>
public class equipTableEx : equipTable
{
}
