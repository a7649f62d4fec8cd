using Zorvane.Asset.Runtime;

namespace Engine.Raylib.Bench;

/// <summary>The stage map: the shipped main scene with its first stage's diorama on the globe.</summary>
public sealed class StageMapBenchmark : SceneFrameBenchmark
{
    public override string What => "stage: the stage map";

    protected override void Load(HeadlessHost host)
    {
        LoadScene(host, "Source/Scene/CJ11/CJ11");
        dungeonTable.Load("Source/Data/Config");
        var globe = SceneObject.Find("RotateNode")!.Transform;
        var model = (SceneObject)GameLoader.Instance!.LoadAssetSync(dungeonTable.GetByIndex(1)!.resourcePath, null, true, false)!;
        model.Transform.SetParent(globe, worldPositionStays: false);
        host.RunFrames(2);
    }
}
