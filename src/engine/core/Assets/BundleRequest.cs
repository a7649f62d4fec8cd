namespace Engine;

/// <summary>An asynchronous load from a bundle; <see cref="Asset"/> is set when it is done (null when nothing was found).</summary>
public sealed class BundleRequest : AsyncOperation
{
    private readonly Bundle bundle;
    private readonly string name;
    private readonly Type? type;

    internal BundleRequest(Bundle bundle, string name, Type? type)
    {
        this.bundle = bundle;
        this.name = name;
        this.type = type;
    }

    public EngineObject? Asset { get; private set; }

    internal override bool Step()
    {
        Asset = bundle.IsLoaded ? bundle.LoadAsset(name, type) : null;
        return true;
    }
}
