namespace Zorvane
{
    /// <summary>
    /// One request of the blocking client as a pool item; the loop, its fields and its handlers are those of
    /// <see cref="HttpTaskLoop{TTask, TClient}"/>.
    /// </summary>
    public class HttpTask : HttpTaskLoop<HttpTask, Http>
    {
    }
}
