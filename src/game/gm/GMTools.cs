#if DEBUG
using System;
using System.Numerics;
using Engine;
using Engine.Gui;
using Engine.Ui;

/// <summary>
/// The GM console of debug builds: a wide stroke across the screen opens a window in which a tester types a
/// command line and sends it, as typed, to the game server through <c>NET_MSG_EVENT_CALL_GM</c>. The class is
/// compiled into debug builds only.
/// </summary>
public class GMTools : Component
{
    /// <summary>How far a stroke must reach from its start on every side to open the console.</summary>
    public const float OpenReach = 100;

    /// <summary>The window's size on a screen that has room for it; a narrower or lower screen takes all of its width or height.</summary>
    public const float WindowWidth = 600;
    public const float WindowHeight = 800;

    /// <summary>The longest command line the field takes.</summary>
    public const int CommandMaxLength = 100;

    /// <summary>The commands the server takes, as shown under "帮助".</summary>
    public static readonly string[] HelpLines =
    {
        "添加货币 ac id num",
        "删除货币 cc id num",
        "添加账号经验 ae num",
        "账号升级 lv num(不带参为升一级)",
        "添加物品 at id num",
        "删除物品 rt id num",
        "完成赏金任务 bounty id",
        "完成所有赏金任务 allBounty",
    };

    public string gmCmd = "";
    public bool _BoolDisplayWindow;
    public bool gmHelp;
    public GUIStyle? labelStyle;
    public GUIStyle? buttonStyle;
    public GUIStyle? textFieldStyle;
    public GUIStyle? windowStyle;
    public string title = "GM窗口";
    public Rect windowRect = new Rect(240, 300, WindowWidth, WindowHeight);
    public Vector3 beginPos;
    public float minX;
    public float minY;
    public float maxX;
    public float maxY;

    protected override void Start()
    {
        labelStyle = new GUIStyle("Label") { fontSize = 30, alignment = TextAnchor.MiddleLeft };
        labelStyle.normal.textColor = new Color(0, 1, 0);
        buttonStyle = new GUIStyle("Button") { fontSize = 40, alignment = TextAnchor.MiddleCenter };
        buttonStyle.normal.textColor = new Color(1, 1, 1);
        windowStyle = new GUIStyle("Window") { fontSize = 40, alignment = TextAnchor.UpperCenter };
        windowStyle.normal.textColor = Color.White;
        textFieldStyle = new GUIStyle("TextField") { fontSize = 30 };
    }

    protected override void Update()
    {
        if (Input.IsMobile)
        {
            if (Input.TouchCount == 0)
                return;
            var touch = Input.Touches[0];
            var p = new Vector3(touch.Position, 0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    TouchBegin(p);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    TouchMove(p);
                    break;
                case TouchPhase.Ended:
                    TouchEnd(p);
                    break;
            }
            return;
        }
        var pointer = new Vector3(Input.PointerPosition, 0);
        if (Input.GetPointerButtonDown(0))
            TouchBegin(pointer);
        if (Input.GetPointerButton(0))
            TouchMove(pointer);
        if (Input.GetPointerButtonUp(0))
            TouchEnd(pointer);
    }

    public virtual void TouchBegin(Vector3 p)
    {
        beginPos = p;
        minX = maxX = p.X;
        minY = maxY = p.Y;
    }

    public virtual void TouchMove(Vector3 p)
    {
        minX = MathF.Min(minX, p.X);
        maxX = MathF.Max(maxX, p.X);
        minY = MathF.Min(minY, p.Y);
        maxY = MathF.Max(maxY, p.Y);
    }

    public virtual void TouchEnd(Vector3 p)
    {
        if (MathF.Abs(maxY - beginPos.Y) > OpenReach && MathF.Abs(minY - beginPos.Y) > OpenReach
            && MathF.Abs(maxX - beginPos.X) > OpenReach && MathF.Abs(minX - beginPos.X) > OpenReach)
            _BoolDisplayWindow = true;
    }

    protected override void OnGui()
    {
        if (!_BoolDisplayWindow)
            return;
        windowRect = FitToScreen(windowRect, UiSystem.Current.ScreenSize);
        windowRect = GUI.Window(0, windowRect, DoMyWindow, title, windowStyle);
    }

    /// <summary>
    /// The window at its own size where the screen has room, else as wide or as high as the screen, so that its
    /// right part (the buttons' ends, the help lines) is never off a narrow window; the GUI keeps it on screen.
    /// </summary>
    public static Rect FitToScreen(Rect rect, Vector2 screen) =>
        rect with { width = MathF.Min(WindowWidth, MathF.Max(1, screen.X)), height = MathF.Min(WindowHeight, MathF.Max(1, screen.Y)) };

    private void DoMyWindow(int windowId)
    {
        var label = labelStyle ??= new GUIStyle("Label");
        label.alignment = TextAnchor.MiddleLeft;
        label.normal.textColor = Color.White;
        GUILayout.Space(50);
        GUILayout.Label("在下方输入GM指令", label);
        gmCmd = GUILayout.TextField(gmCmd, CommandMaxLength, textFieldStyle);
        GUILayout.Space(50);
        if (GUILayout.Button("发送", buttonStyle))
            GameC.eventManager?.Call(EventDefine.NET_MSG_EVENT_CALL_GM, gmCmd);
        GUILayout.Space(5);
        if (GUILayout.Button("帮助", buttonStyle))
            gmHelp = !gmHelp;
        if (gmHelp)
        {
            label.normal.textColor = Color.Green;
            foreach (var line in HelpLines)
                GUILayout.Label(line, label);
        }
        GUILayout.Space(5);
        if (GUILayout.Button("隐藏", buttonStyle))
            _BoolDisplayWindow = false;
        GUI.DragWindow();
    }
}
#endif
