using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>A one-line notice that closes itself after three seconds of real time; opening it again restarts it with the new text.</summary>
    public class CommTipPanel : UIPanelBase
    {
        public const float SHOW_SECONDS = 3f;

        public Text? tipText;
        public float startTime;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            tipText = GetMember<Text>("tipText");
        }

        public override void Init(object[]? param)
        {
            base.Init(null);
            if (param is { Length: > 0 } && tipText != null)
                tipText.text = param[0]?.ToString() ?? "";
            startTime = 0;
        }

        public override void Update()
        {
            startTime += Time.UnscaledDeltaTime;
            if (startTime >= SHOW_SECONDS)
                Close();
        }
    }
}
