namespace Hotfix
{
    /// <summary>The game module's event-id object; it adds no ids.</summary>
    public class HEventDefine : EventDefine
    {
    }
}
