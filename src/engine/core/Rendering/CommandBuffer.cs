using Engine.Ui;

namespace Engine.Rendering;

/// <summary>
/// A recorded list of drawing commands that a camera runs at one of its events (see
/// <see cref="Camera.AddCommandBuffer"/>). Headless runs keep the list and count executions; the window host
/// would carry the commands out.
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    private readonly List<Command> commands = new();

    public string name { get; set; } = "";

    public IReadOnlyList<Command> Commands => commands;

    /// <summary>How many times a camera has run it.</summary>
    public int ExecutionCount { get; private set; }

    public bool IsReleased { get; private set; }

    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default,
        int antiAliasing = 1) =>
        Add(new GetTemporaryCommand(nameId, width, height, depthBuffer, filter, format, readWrite, antiAliasing));

    public void ReleaseTemporaryRT(int nameId) => Add(new ReleaseTemporaryCommand(nameId));

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through a material pass.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int pass = -1) =>
        Add(new BlitCommand(source, destination, material, pass));

    public void Clear() => commands.Clear();

    /// <summary>Frees the buffer; it records nothing more.</summary>
    public void Release()
    {
        commands.Clear();
        IsReleased = true;
    }

    public void Dispose() => Release();

    internal void Execute() => ExecutionCount++;

    private void Add(Command command)
    {
        if (IsReleased)
            throw new ObjectDisposedException(nameof(CommandBuffer), "command buffer " + name + " was released");
        commands.Add(command);
    }

    public abstract record Command;

    public sealed record GetTemporaryCommand(int NameId, int Width, int Height, int DepthBuffer, FilterMode Filter,
        RenderTextureFormat Format, RenderTextureReadWrite ReadWrite, int AntiAliasing) : Command;

    public sealed record ReleaseTemporaryCommand(int NameId) : Command;

    public sealed record BlitCommand(RenderTargetIdentifier Source, RenderTargetIdentifier Destination, Material? Material, int Pass) : Command;
}
