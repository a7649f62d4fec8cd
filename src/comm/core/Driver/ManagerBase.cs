/// <summary>Base of the long-lived managers. Nothing calls <see cref="Update"/> centrally: a manager that needs a frame registers with <see cref="TimeDriver"/>.</summary>
public class ManagerBase
{
    public virtual void Update() { }
}
