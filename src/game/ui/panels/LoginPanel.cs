using Engine;
using Engine.Ui;
using Zorvane.Core.Runtime;

namespace Hotfix
{
    /// <summary>
    /// Connects to the game server when it opens, takes the account and password, and on the login click starts
    /// the change to the main scene and sends the login with the texts as typed, empty ones too: the server
    /// decides, and a refusal comes back as a tip. The login button shows once the connection is made. A failed
    /// connection shows a tip and leaves the button up: a click then connects again and logs in once connected.
    /// A connection the server ends while the player is still typing (it gives a connection only a while to log
    /// in) is made again at the click, without a tip. One connect is in flight at a time, and the network
    /// manager closes a previous connection before it makes the next.
    /// </summary>
    public class LoginPanel : UIPanelBase
    {
        public const string LAST_ACCOUNT_KEY = "LastAccount";
        public const string CONNECT_FAILED_TIP = "无法连接服务器，请稍后重试";

        public InputField? Account;
        public InputField? Password;
        public Button? LoginBtn;

        private bool connecting;
        private bool connected;
        private bool loginWhenConnected;
        private bool inConnectCall;
        private int openFrame = -1;

        /// <summary>True while a connect this panel asked for has not answered yet.</summary>
        public bool Connecting => connecting;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            Account = GetMember<InputField>("Account");
            Password = GetMember<InputField>("Password");
            LoginBtn = GetMember<Button>("LoginBtn");
            behaviour?.AddClick(LoginBtn, OnLoginClick);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            Account?.SetTextWithoutNotify(StoredSettings.GetString(LAST_ACCOUNT_KEY, ""));
            Password?.SetTextWithoutNotify("");
            connected = false;
            connecting = false;
            loginWhenConnected = false;
            openFrame = Time.FrameCount;
            LoginBtn?.SceneObject.SetActive(false);
            AddEvent(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS, SocketConnectSuccess);
            AddEvent(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE, OnNetworkFailure);
            Connect();
        }

        public override void Release()
        {
            base.Release();
            connecting = false;
            loginWhenConnected = false;
        }

        public void SocketConnectSuccess(object? _)
        {
            connecting = false;
            connected = true;
            Logman.Log("login panel: connected; the login button shows");
            LoginBtn?.SceneObject.SetActive(true);
            RefreshLoginButton();
            if (loginWhenConnected)
            {
                loginWhenConnected = false;
                OnLoginClick(null);
            }
        }

        public void OnLoginClick(object? _)
        {
            if (!connected)
            {
                // A retry after a failed connect: connect again and log in once it is made.
                loginWhenConnected = true;
                Connect();
                return;
            }
            Login();
            Close();
        }

        public void Login()
        {
            HGameC.sceneManager?.EnterScene(SceneID.MainScene, null);
            string account = Account?.text ?? "";
            string password = Password?.text ?? "";
            StoredSettings.SetString(LAST_ACCOUNT_KEY, account);
            StoredSettings.Save();
            HGameC.netManager?.MsgGame?.send_CSLogin(account, password);
        }

        private void Connect()
        {
            if (connecting)
                return;
            var msgGame = HGameC.netManager?.MsgGame;
            if (msgGame == null)
            {
                Logman.LogError("login panel: no network manager to connect with");
                return;
            }
            connecting = true;
            RefreshLoginButton();
            var server = ServerAddress.Current;
            inConnectCall = true;
            try
            {
                msgGame.send_SocketConnect(server.Host, server.Port);
            }
            finally
            {
                inConnectCall = false;
            }
        }

        private void OnNetworkFailure(object? payload)
        {
            // A failure in the frame of the open, outside this panel's own connect call, is the one whose
            // handling reopened the panel: whoever reopened it has shown it already.
            if (!inConnectCall && Time.FrameCount == openFrame)
                return;
            if (!connecting && !connected)
                return;
            var lost = connected && payload is NetFailure { Reason: NetFailureReason.ConnectionLost };
            connecting = false;
            connected = false;
            loginWhenConnected = false;
            var reason = payload is NetFailure failure ? failure.Text : "";
            if (lost)
            {
                // Nothing the player did: the click connects again before it logs in.
                Logman.Log("login panel: the server closed the connection before the login (" + reason + "); the login connects again");
                return;
            }
            Logman.LogWarning("login panel: connection failed: " + reason);
            HGameC.uiManager?.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { CONNECT_FAILED_TIP });
            LoginBtn?.SceneObject.SetActive(true);
            RefreshLoginButton();
        }

        /// <summary>The button works while no connect is waiting.</summary>
        private void RefreshLoginButton()
        {
            if (LoginBtn != null)
                LoginBtn.interactable = !connecting;
        }
    }
}
