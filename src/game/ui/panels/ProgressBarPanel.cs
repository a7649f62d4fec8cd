using System.Numerics;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The loading bar over the cover during a scene change. Game time stands still while it is open; it closes
    /// half a second of real time after the bar is full, the scene has loaded and, for the change a login
    /// started, the server's init has arrived. Closing it ends the change (but for its reopening by a change that
    /// replaces another).
    /// </summary>
    public class ProgressBarPanel : UIPanelBase
    {
        public const string LOADING_TEXT = "加载中.";

        public Slider? progressSlider;
        public Text? loadingText;
        public Transform? handleTran;
        public float showValue;
        public float realValue;
        public bool sceneLoadFinish;
        public bool netInitFinish;
        public Vector3 eulerAngles;
        public bool endFlag;
        public float delayTime;
        public float speed;
        public float loadingTextDelta;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            progressSlider = GetMember<Slider>("progressSlider");
            loadingText = GetMember<Text>("loadingText");
            handleTran = GetMember<SceneObject>("handle")?.Transform;
        }

        public override void Init(object[]? param)
        {
            base.Init(null);
            if (progressSlider != null)
                progressSlider.value = 0;
            if (loadingText != null)
                loadingText.text = LOADING_TEXT;
            showValue = 0;
            realValue = 0;
            endFlag = false;
            sceneLoadFinish = false;
            netInitFinish = false;
            delayTime = 0.5f;
            speed = 1;
            Time.TimeScale = 0;
            AddEvent(EventDefine.SCENE_EVENT_SCENE_LOADFINISH, LoadFinish);
            AddEvent(EventDefine.NET_MSG_EVENT_INIT_SUCCESS, NetInitFinish);
        }

        public virtual void SetProgress(object? obj)
        {
            if (obj is float value)
                realValue = value;
        }

        public virtual void LoadFinish(object? obj)
        {
            if (obj is not float value)
                return;
            realValue = value;
            if (value >= 1)
            {
                sceneLoadFinish = true;
                speed = 5;
            }
        }

        public virtual void NetInitFinish(object? obj) => netInitFinish = true;

        /// <summary>
        /// Network-ready: the init event came, or the change does not wait for one (anything but a change that a
        /// login started and whose init is still due).
        /// </summary>
        public bool NetReady => netInitFinish || !(HGameC.sceneManager?.WaitsForNetInit ?? false);

        public override void Update()
        {
            float dt = Time.UnscaledDeltaTime;
            if (showValue <= realValue)
            {
                Turn(-1000 * 0.5f * dt);
                showValue += 0.5f * speed * dt;
                if (progressSlider != null)
                    progressSlider.value = showValue;
            }
            else
            {
                Turn(-50 * dt);
            }

            if (sceneLoadFinish && NetReady && (progressSlider?.value ?? showValue) >= 1 && !endFlag)
                endFlag = true;
            if (endFlag)
            {
                delayTime -= dt;
                if (delayTime <= 0)
                {
                    Close();
                    return;
                }
            }

            if (loadingTextDelta > 0)
            {
                loadingTextDelta -= dt;
            }
            else if (loadingText != null)
            {
                loadingText.text = loadingText.text.Length > 8 ? LOADING_TEXT : loadingText.text + ".";
                loadingTextDelta = 0.1f;
            }
        }

        private void Turn(float degrees)
        {
            if (handleTran == null)
                return;
            eulerAngles = handleTran.LocalEulerAngles;
            eulerAngles.Z += degrees;
            handleTran.LocalEulerAngles = eulerAngles;
        }

        public override void Release()
        {
            base.Release();
            // Opened again for a change that replaces the one it showed, the bar goes on covering: no change ends.
            if (HGameC.sceneManager?.ReopeningCover == true)
                return;
            Time.TimeScale = 1;
            HGameC.uiManager?.CloseUI(UIPanelID.uiLoadingPanel);
            GameC.eventManager?.Call(EventDefine.SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE);
        }
    }
}
