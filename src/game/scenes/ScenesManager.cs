using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Ui;
using Zorvane.Asset.Scenes.Runtime;

namespace Hotfix
{
    /// <summary>
    /// Shows one game scene at a time. A change covers the screen with the loading and progress panels, leaves the
    /// current scene, loads the loading scene, makes the target's scene object, loads its engine scene while
    /// raising the progress, and enters it; the scene starts when the progress panel closes. A request for the
    /// scene last asked for or the current one is ignored; any other, also during a change, starts a change that
    /// replaces the one in progress, whose late load callbacks are then ignored. A scene object is left once. A
    /// change that cannot complete closes the panels, shows a tip and gives the player back the previous scene, or
    /// the login panel when there was none. Each frame it also routes the pointer to the current scene unless the
    /// touch began over the UI.
    /// </summary>
    public class ScenesManager : ManagerBase, ITouchTarget
    {
        public SceneBase? mCurrentScene;
        public object[]? enterSceneParam;
        public int enterSceneId;
        public int updateActionIndex = -1;
        public Engine.AsyncOperation? operation;
        public float loadProgress;
        public static bool isOverUI;

        /// <summary>The tips of a change that cannot complete; what went wrong in detail goes to the log.</summary>
        public const string SCENE_LOAD_FAILED_TIP = "场景加载失败";
        public const string SCENE_MISSING_TIP = "场景不存在";
        public const string LOGIN_FAILED_TIP = "登录失败：";
        /// <summary>
        /// The client's own words for each refusal code of the login answer; the server's reason is for the log.
        /// "{0}" in the too-many-tries text is the wait in seconds.
        /// </summary>
        public static readonly IReadOnlyDictionary<int, string> LOGIN_REFUSAL_TIPS = new Dictionary<int, string>
        {
            [1] = "密码错误",
            [2] = "账号名或密码格式不正确",
            [3] = "该账号暂时无法使用，请稍后再试",
            [4] = "密码错误次数过多，请{0}秒后再试",
            [5] = "请输入密码",
            [6] = "新账号创建过于频繁，请稍后再试",
            [7] = "服务器人数已满，请稍后再试",
        };
        public const int LOGIN_TOO_MANY_TRIES = 4;
        /// <summary>Too many tries when the answer gives no wait.</summary>
        public const string LOGIN_TOO_MANY_TRIES_TIP = "密码错误次数过多，请稍后再试";
        /// <summary>A refusal code the client has no words for; "{0}" is the code.</summary>
        public const string LOGIN_REFUSED_TIP = "服务器拒绝了登录（{0}）";

        /// <summary>The tip of a refused login: the client's text for the code, never the server's reason.</summary>
        public static string LoginRefusalTip(int code, string reason)
        {
            if (!LOGIN_REFUSAL_TIPS.TryGetValue(code, out var text))
                return LOGIN_FAILED_TIP + string.Format(System.Globalization.CultureInfo.InvariantCulture, LOGIN_REFUSED_TIP, code);
            if (code != LOGIN_TOO_MANY_TRIES)
                return LOGIN_FAILED_TIP + text;
            // The wait is only in the reason ("... try again in 4 s"): its last number of seconds.
            var wait = System.Text.RegularExpressions.Regex.Match(reason ?? "", @"(\d{1,6})\s*s\b", System.Text.RegularExpressions.RegexOptions.RightToLeft);
            return LOGIN_FAILED_TIP + (wait.Success ? string.Format(System.Globalization.CultureInfo.InvariantCulture, text, wait.Groups[1].Value) : LOGIN_TOO_MANY_TRIES_TIP);
        }
        /// <summary>The tip of a connection lost while playing.</summary>
        public const string CONNECTION_LOST_TIP = "与服务器的连接已断开，请重新登录";

        // The change in progress, counted so that callbacks of an abandoned change can tell they are stale.
        private int changeToken;
        private bool changing;
        // The scene entered before the change, to go back to when the change fails.
        private int previousSceneId;
        private object[]? previousSceneParam;
        // The scene object this change has left already: a second request during the change must not leave it again.
        private SceneBase? leftScene;

        private bool reopeningCover;

        /// <summary>
        /// True while a change that replaces another opens the loading and progress panels again: the progress
        /// panel's close then is only its reopening, not the end of a change.
        /// </summary>
        public bool ReopeningCover => reopeningCover;

        /// <summary>True from an accepted request until the progress panel closes (or the change fails).</summary>
        public bool IsChanging => changing;

        /// <summary>
        /// Whether the change in progress still waits for the server's init: only while a login has been sent
        /// and its init has not arrived. Every other change closes once its scene has loaded.
        /// </summary>
        public bool WaitsForNetInit => changing && (HGameC.netManager?.MsgGame?.LoginAwaitingInit ?? false);

        public virtual void Init()
        {
            updateActionIndex = TimeDriver.instance.setUpdate(Update);
            GameC.eventManager?.Add(EventDefine.SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE, OnLoadingPanelClose);
            GameC.eventManager?.Add(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE, OnNetworkFailure);
        }

        public override void Update()
        {
            TouchRoute.Route(this);
            if (operation != null)
            {
                var progress = operation.Progress;
                if (progress != loadProgress)
                {
                    loadProgress = progress;
                    GameC.eventManager?.Call(EventDefine.SCENE_EVENT_SCENE_LOADFINISH, progress);
                }
            }
        }

        public virtual void EnterScene(int sceneId, object[]? param)
        {
            if (sceneId == enterSceneId || (mCurrentScene != null && mCurrentScene.sceneId == sceneId))
                return;
            // Checked before anything changes, so a bad request leaves the current scene as it is.
            var refusal = !SceneDataSetting.sceneDataSettingDic.ContainsKey(SceneID.LoadingScene) ? "the loading scene is missing from the catalogue"
                : TargetPath(sceneId, param, out _) == null ? RefusalReason(sceneId, param)
                : null;
            if (refusal != null)
            {
                Abandon(sceneId, SCENE_MISSING_TIP, refusal);
                return;
            }

            var replacing = changing;
            if (replacing)
                Logman.Log("scene change to " + enterSceneId + " replaced by the change to " + sceneId);
            else
            {
                // A change that replaces another keeps the way back to the scene before the first.
                previousSceneId = mCurrentScene?.sceneId ?? 0;
                previousSceneParam = previousSceneId != 0 ? enterSceneParam : null;
                leftScene = null;
            }
            changing = true;
            changeToken++;
            enterSceneParam = param;
            enterSceneId = sceneId;

            // A change that replaces another opens the standing cover again; the bar starts over, and its close
            // on the way ends nothing (it would drop the cover and start the replaced scene unloaded).
            reopeningCover = replacing;
            HGameC.uiManager?.OpenUISync(UIPanelID.uiLoadingPanel, null);
            HGameC.uiManager?.OpenUISync(UIPanelID.uiProgressBarPanel, null);
            reopeningCover = false;
            if (mCurrentScene != null && !ReferenceEquals(mCurrentScene, leftScene))
            {
                ExitCurrentScene();
                leftScene = mCurrentScene;
            }
            StartLoadingScene();
        }

        public virtual void ExitCurrentScene()
        {
            mCurrentScene?.ExitScene();
        }

        public virtual void StartLoadingScene()
        {
            var token = changeToken;
            var loading = SceneDataSetting.sceneDataSettingDic[SceneID.LoadingScene];
            Loader().LoadScene(loading.resPath, LoadSceneMode.Single,
                () => { if (token == changeToken) StartEnterScene(); },
                reason => { if (token == changeToken) Abandon(enterSceneId, SCENE_LOAD_FAILED_TIP, reason); });
        }

        public virtual void StartEnterScene()
        {
            var path = TargetPath(enterSceneId, enterSceneParam, out var entry);
            if (path == null)
            {
                Abandon(enterSceneId, SCENE_MISSING_TIP, RefusalReason(enterSceneId, enterSceneParam));
                return;
            }
            var scene = (SceneBase)Activator.CreateInstance(entry.classType!)!;
            scene.isLoad = false;
            scene.sceneId = enterSceneId;
            mCurrentScene = scene;
            scene.Awake();

            var token = changeToken;
            loadProgress = 0;
            operation = Loader().LoadScene(path, LoadSceneMode.Single,
                () => { if (token == changeToken) OnLoadFinish(); },
                reason => { if (token == changeToken) Abandon(enterSceneId, SCENE_LOAD_FAILED_TIP, reason); });
        }

        public virtual void OnLoadFinish()
        {
            if (mCurrentScene == null)
                return;
            mCurrentScene.isLoad = true;
            mCurrentScene.EnterScene(enterSceneParam);
            operation = null;
            GameC.eventManager?.Call(EventDefine.SCENE_EVENT_SCENE_LOADFINISH, 1f);
        }

        public virtual void SceneResLoadFinish() { }
        public virtual void ShowLoadingPanel() { }
        public virtual void SetLoadingProgress(float value) { }
        public virtual void CheckLoadingFinish() { }
        public virtual void HideLoadingPanel() { }

        public virtual void Reset()
        {
            TimeDriver.instance.clearUpdate(updateActionIndex);
        }

        // The scene path of a target, or null when the catalogue, its class or its dungeon row is missing.
        private static string? TargetPath(int sceneId, object[]? param, out SceneParam entry)
        {
            if (!SceneDataSetting.sceneDataSettingDic.TryGetValue(sceneId, out entry) || entry.classType == null)
                return null;
            if (sceneId != SceneID.BattleScene)
                return entry.resPath;
            if (param is not { Length: > 0 } || param[0] is not int sn || dungeonTable.Get(sn) is not { } row || row.scenePath.Length == 0)
                return null;
            return WithoutSceneExtension(row.scenePath);
        }

        private static string RefusalReason(int sceneId, object[]? param)
        {
            if (!SceneDataSetting.sceneDataSettingDic.TryGetValue(sceneId, out var entry))
                return "scene " + sceneId + " is not in the catalogue";
            if (entry.classType == null)
                return "scene " + sceneId + " cannot be entered";
            return "scene " + sceneId + ": no dungeon row for " + (param is { Length: > 0 } ? param[0]?.ToString() ?? "null" : "no parameter");
        }

        private static string WithoutSceneExtension(string path) =>
            path.EndsWith(SceneManager.SceneExtension, StringComparison.OrdinalIgnoreCase)
                ? path.Substring(0, path.Length - SceneManager.SceneExtension.Length)
                : path;

        private static GameSceneManager Loader() => GameC.sceneLoaderManager ??= new GameSceneManager();

        private void OnLoadingPanelClose(object _)
        {
            if (changing && mCurrentScene != null)
            {
                Logman.Log("scene " + mCurrentScene.sceneId + " started");
                // The loading screen is no longer drawn: its textures leave the GPU.
                SceneManager.UnloadUnusedAssets();
            }
            changing = false;
            if (reloginDue && mCurrentScene?.sceneId == SceneID.MainScene)
                BackToLogin();
        }

        // A connection lost during a run: the login panel waits for the way back to the main scene.
        private bool reloginDue;

        private void OnNetworkFailure(object payload)
        {
            if (!WaitsForNetInit)
            {
                LostWhilePlaying();
                return;
            }
            var reason = payload is NetFailure failure ? failure.Text : "the connection to the game server failed";
            if (payload is NetFailure { Reason: NetFailureReason.LoginRefused } refused)
            {
                // The server's answer to what the player typed (a wrong password): no fault of the client's.
                Abandon(enterSceneId, LoginRefusalTip(refused.Code, refused.Text), reason, Logman.Log);
                return;
            }
            Abandon(enterSceneId, LOGIN_FAILED_TIP + reason, reason);
        }

        /// <summary>
        /// The connection failed after the login: every screen would now send into nothing. On the main scene the
        /// player goes back to the login panel with a tip; in a run, the tip shows now and the login panel once the
        /// run has led back to the main scene. Before any login (the login panel's own connect) nothing happens here.
        /// </summary>
        private void LostWhilePlaying()
        {
            var ui = HGameC.uiManager;
            if (mCurrentScene == null || ui == null || ui.IsOpen(UIPanelID.uiLoginPanel))
                return;
            Logman.LogWarning("connection lost while playing in scene " + mCurrentScene.sceneId);
            if (mCurrentScene.sceneId == SceneID.MainScene && !changing)
            {
                BackToLogin();
                return;
            }
            reloginDue = true;
            ui.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { CONNECTION_LOST_TIP });
        }

        private void BackToLogin()
        {
            reloginDue = false;
            var ui = HGameC.uiManager;
            if (ui == null)
                return;
            ui.CloseAllUI();
            ui.OpenUI(UIPanelID.uiLoginPanel, null, null);
            ui.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { CONNECTION_LOST_TIP });
        }

        /// <summary>
        /// Ends a change that cannot complete: the half-made target is dropped, the cover comes down with the
        /// time scale back at 1, a tip says why, and the previous scene is entered again (or the login panel
        /// opens when there was none).
        /// </summary>
        private void Abandon(int sceneId, string tip, string reason, Logman.LogDelegate? log = null)
        {
            (log ?? Logman.LogError)("scene change to " + sceneId + " failed: " + reason);
            var wasChanging = changing;
            changeToken++;
            changing = false;
            operation = null;
            if (wasChanging && mCurrentScene != null)
            {
                // Entered or only awake, the target must not start when the progress panel closes below.
                if (!ReferenceEquals(mCurrentScene, leftScene))
                    mCurrentScene.ExitScene();
                mCurrentScene = null;
            }
            leftScene = null;
            var back = wasChanging ? previousSceneId : 0;
            var backParam = previousSceneParam;
            enterSceneId = 0;
            enterSceneParam = null;

            var ui = HGameC.uiManager;
            // The target may have opened its panels before the change fell through; none of them may stay.
            if (wasChanging)
                ui?.CloseAllUI();
            ui?.CloseUI(UIPanelID.uiProgressBarPanel);
            ui?.CloseUI(UIPanelID.uiLoadingPanel);
            Time.TimeScale = 1;
            ui?.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { tip });
            if (!wasChanging && mCurrentScene != null)
                return;
            if (back != 0)
                EnterScene(back, backParam);
            else
                ui?.OpenUI(UIPanelID.uiLoginPanel, null, null);
        }

        public virtual void TouchBegin(Vector3 position)
        {
            if (IsPointerOverUIObject(position))
                return;
            if (mCurrentScene is { isLoad: true } scene)
                scene.OnTouchBeging(ScenePoint(position));
        }

        public virtual void TouchMove(Vector3 position)
        {
            if (!isOverUI && mCurrentScene is { isLoad: true } scene)
                scene.OnTouchMove(ScenePoint(position));
        }

        public virtual void TouchEnd(Vector3 position)
        {
            if (!isOverUI && mCurrentScene is { isLoad: true } scene)
                scene.OnTouchEnd(ScenePoint(position));
        }

        /// <summary>
        /// A window point (origin top-left, as the UI takes it) as the scenes take it: y growing upwards from the
        /// bottom edge, so an upward swipe has a positive speed.
        /// </summary>
        public static Vector3 ScenePoint(Vector3 windowPoint) =>
            new Vector3(windowPoint.X, UiSystem.Current.ScreenSize.Y - windowPoint.Y, windowPoint.Z);

        public static bool IsPointerOverUIObject(Vector3 position)
        {
            var hits = EventSystem.current.RaycastAll(new Vector2(position.X, position.Y));
            isOverUI = hits.Count > 0;
            return isOverUI;
        }
    }
}
