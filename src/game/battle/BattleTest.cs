using System.Numerics;
using Engine;

/// <summary>
/// Debug keys of the test scenery that drive the battle UI: Q bars, W a random hit on them, I the skill offer,
/// L two damage numbers, K the win result. Live only in debug builds off mobile platforms; a key whose scene
/// object is missing skips that object.
/// </summary>
public class BattleTest : Component
{
    public int curBossHp;
    public SceneObject? player;
    public SceneObject? enemy1;
    public SceneObject? enemy2;
    public SceneObject? enemy3;
    public int boshu = 1;

    /// <summary>Whether the keys act on this build and platform.</summary>
    public static bool KeysLive => Device.IsDebugBuild && !Input.IsMobile;

    protected override void Start()
    {
        player = SceneObject.Find("Player");
        enemy1 = SceneObject.Find("Enemy1");
        enemy2 = SceneObject.Find("Enemy2");
        enemy3 = SceneObject.Find("Enemy3");
    }

    protected override void Update()
    {
        if (!KeysLive)
            return;
        var ui = GameC.battleUIUtil ?? BattleUIUtil.Instance;
        if (Input.GetKeyDown(Key.Q))
        {
            curBossHp = 20000;
            ui.CreateHp(1, 20000, 20000, Vector3.One, 10);
            ui.CreateHp(-1, 20000, 20000, Vector3.One, 10);
            ui.CreateHp(-999, 20000, 20000, Vector3.One, 10);
            if (player != null)
                ui.SetWorldPos(-1, player.Transform.Position);
            if (enemy1 != null)
                ui.SetWorldPos(1, enemy1.Transform.Position);
        }
        if (Input.GetKeyDown(Key.W))
        {
            curBossHp -= (int)(500 * BattleRandom.Value());
            ui.SetHp(-1, curBossHp, -1);
            ui.SetHp(-999, curBossHp, -1);
            ui.SetHp(1, curBossHp, -1);
        }
        if (Input.GetKeyDown(Key.I))
        {
            ui.OpenSKillChoosePanel(boshu);
            boshu += 1;
        }
        if (Input.GetKeyDown(Key.L))
        {
            if (player != null)
                ui.AddHit(player.Transform.Position + Vector3.UnitY, 455, 1, 1);
            if (enemy1 != null)
                ui.AddHit(enemy1.Transform.Position + Vector3.UnitY, 566, 2, 1);
        }
        if (Input.GetKeyDown(Key.K))
            ui.OpenWinResultPanel(1, 14, 15);
    }
}
