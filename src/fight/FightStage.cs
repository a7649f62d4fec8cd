// The scenery component that starts a fight, steps it and hands it to its view.
using System.Numerics;
using Engine;
using Hotfix;
using Engine.Ui;

namespace OrvGame.Fight;

/// <summary>
/// The scenery's fight object. It starts the fight once the loading panel has closed (the run has its dungeon
/// by then), steps it on the scaled time step, draws it, and lets go of everything when it is destroyed. A run
/// without a dungeon starts nothing (the scene goes back on its own).
/// </summary>
public sealed class FightStage : Component
{
    /// <summary>The story battle plays an intro first and ends on the story's own result.</summary>
    public bool story;
    /// <summary>The material the sprites' pictures are drawn with.</summary>
    public Material? spriteMaterial;
    public string sparkPicture = "Source/Scene/TestScene/spark";
    public string burstPicture = "Source/Scene/TestScene/burst";

    private Action<object>? onLoadingClosed;
    private FightView? view;

    /// <summary>The fight being played; null before the start and when there is nothing to play.</summary>
    public Fight? Current { get; private set; }

    /// <summary>What draws it; null with the fight.</summary>
    public FightView? View => view;

    protected override void Start()
    {
        if (HGameC.uiManager?.IsOpen(UIPanelID.uiProgressBarPanel) == true)
        {
            onLoadingClosed = _ => Begin();
            GameC.eventManager?.Add(EventDefine.SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE, onLoadingClosed);
            return;
        }
        Begin();
    }

    private void Begin()
    {
        StopListening();
        if (Current != null)
            return;
        var data = BattleData.Instance;
        if (data.dungeonData == null)
        {
            Logman.LogWarning("FightStage: the run has no dungeon; no fight");
            return;
        }
        var setup = new FightSetup(data.dungeonId, story, Spawn("Player") ?? Vector3.Zero,
            new[] { "Enemy1", "Enemy2", "Enemy3" }.Select(Spawn).OfType<Vector3>().ToList());
        Current = new Fight(setup, BattleRandom.Source);
        view = new FightView(SceneObject, spriteMaterial, sparkPicture, burstPicture);
        Current.Start();
    }

    protected override void Update()
    {
        if (Current == null)
            return;
        Current.Step(Engine.Time.DeltaTime);
        view?.Draw(Current);
    }

    protected override void OnDestroy()
    {
        StopListening();
        Current?.Stop();
        view?.Dispose();
    }

    private void StopListening()
    {
        if (onLoadingClosed != null)
            GameC.eventManager?.Remove(EventDefine.SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE, onLoadingClosed);
        onLoadingClosed = null;
    }

    private static Vector3? Spawn(string name) => SceneObject.Find(name)?.Transform.Position;
}
