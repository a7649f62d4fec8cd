using System.Globalization;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>A lost run: how far it got, as a bar and a percentage; back leaves for the main scene.</summary>
    public class BattleFailResultPanel : UIPanelBase
    {
        public Slider? slider;
        public Text? sliderText;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            slider = GetMember<Slider>("slider");
            sliderText = GetMember<Text>("sliderText");
            behaviour?.AddClick(GetMember<Button>("backBtn"), BackClick);
            behaviour?.AddClick(GetMember<Button>("againBtn"), AgainClick);
        }

        /// <summary>Opened with the progress as a float fraction; any other parameter is logged and the bar keeps what it showed.</summary>
        public override void Init(object[]? param)
        {
            base.Init(null);
            BattlePanels.Hold(uiPanelID);
            if (param == null || param.Length == 0)
                return;
            if (param[0] is not float f)
            {
                Logman.LogErrorFormat("BattleFailResultPanel: the progress is a {0}, not a float fraction; ignored", param[0]?.GetType().Name ?? "null");
                return;
            }
            if (slider != null)
                slider.value = f;
            if (sliderText != null)
                sliderText.text = ProgressText(f);
        }

        /// <summary>The fraction as a percentage, "50%" for 0.5, in any culture.</summary>
        public static string ProgressText(float fraction) => (fraction * 100).ToString("G7", CultureInfo.InvariantCulture) + "%";

        public virtual void BackClick(object? _obj) => BattlePanels.ToMainScene();

        public virtual void AgainClick(object? _obj)
        {
        }

        public override void Release()
        {
            base.Release();
            BattlePanels.Unhold(uiPanelID);
        }
    }
}
