using System.Globalization;
using Engine;
using Engine.Gui;
using Engine.Rendering;

/// <summary>
/// The frame-rate overlay of debug builds: the average rate over each interval, as "FPS:" with two decimals, red
/// below 20, yellow below 25, else green. Hidden when the runtime keeps debug overlays off (the program does unless
/// asked for them): over the stage title and the panels it is in the player's way.
/// </summary>
public class FPSShow : Component
{
    public float timerInterval = 0.5f;
    public bool isShow = true;

    private float leftTimer;
    private int frames;
    private float accum;
    private string textData = "";
    private readonly GUIStyle style = new GUIStyle();
    private Rect posSize;

    /// <summary>The text shown.</summary>
    public string TextData => textData;

    public Color TextColor => style.normal.textColor;

    protected override void Start()
    {
        DontDestroyOnLoad(SceneObject);
        leftTimer = timerInterval;
        style.normal.textColor = Color.Red;
        style.fontSize = 30;
        posSize = new Rect(0, 150, 70, 50);
        if (!Device.DebugOverlays)
            isShow = false;
    }

    protected override void Update()
    {
        // Real frame time: the game's time scale is 0 during scene changes, and the first frame has no length.
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0)
            return;
        frames++;
        leftTimer -= dt;
        accum += 1f / dt;
        if (leftTimer > 0)
            return;
        var rate = accum / frames;
        textData = string.Format(CultureInfo.InvariantCulture, "FPS:{0:F2}", rate);
        style.normal.textColor = rate < 20 ? Color.Red : rate < 25 ? Color.Yellow : Color.Green;
        frames = 0;
        accum = 0;
        leftTimer = timerInterval;
    }

    protected override void OnGui()
    {
        if (isShow)
            GUI.Label(posSize, textData, style);
    }

    /// <summary>The live particles of every playing particle system whose renderer is visible.</summary>
    public int CountParticleNum()
    {
        var count = 0;
        foreach (var ps in FindObjectsOfType<ParticleSystem>())
        {
            var renderer = ps.GetComponent<Renderer>();
            if (ps.isPlaying && renderer != null && renderer.isVisible)
                count += ps.particleCount;
        }
        return count;
    }
}
