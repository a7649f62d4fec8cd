using System;
using System.Collections.Generic;
using Engine;
using OrvGame.Message;
using Utils;
using Zorvane.Core.Runtime;

namespace Hotfix
{
    /// <summary>
    /// The game's request layer: one sender per request the client sends, and the four handlers that carry the
    /// login from the server's login answer to the player's initial state. The chain stops at a refusal and
    /// raises the network-failure event instead; a refused role creation is tried again with a new name a few
    /// times first.
    /// </summary>
    public class MsgGame
    {
        public const string ROLE_NAME_PREFIX = "青蓑客_";
        /// <summary>Role creations tried with fresh random names before the refusal counts.</summary>
        public const int ROLE_CREATE_ATTEMPTS = 3;

        // Before the field below: static fields start in the order they are written.
        public static readonly TimeSpan DefaultAnswerTimeout = TimeSpan.FromSeconds(15);

        /// <summary>
        /// How long a step of the login chain waits for its answer, on the wall clock. A server that stalls would
        /// otherwise hold the loading screen forever.
        /// </summary>
        public static TimeSpan AnswerTimeout = DefaultAnswerTimeout;

        private readonly NetManager netManager;
        private int createAttempts;
        // The answer the chain waits for (0: none) and until when, on the wall clock: the network's time is
        // not the game's, which a host may step at its own pace.
        private int awaitedAnswer;
        private long answerDeadline;

        static MsgGame()
        {
            RuntimeStatics.Register(() => AnswerTimeout = DefaultAnswerTimeout);
        }

        /// <summary>Registers the login chain's handlers; the network manager makes exactly one.</summary>
        public MsgGame(NetManager netManager)
        {
            this.netManager = netManager ?? throw new ArgumentNullException(nameof(netManager));
            MsgHandler.RegIL(MsgDef.SCLogin, onSCLogin);
            MsgHandler.RegIL(MsgDef.SCCharacterQuery, onSCCharacterQuery);
            MsgHandler.RegIL(MsgDef.SCCharacterCreate, onSCCharacterCreate);
            MsgHandler.RegIL(MsgDef.SCInitClient, onSCInirClient);
        }

        /// <summary>
        /// True from a login sent until its init has arrived; a new connection ends the wait. A scene change
        /// started by that login waits for the init, no other change does.
        /// </summary>
        public bool LoginAwaitingInit { get; private set; }

        /// <summary>The id of the answer the login chain waits for, or 0.</summary>
        public int AwaitedAnswer => awaitedAnswer;

        public void send_SocketConnect(string _ip, int _port)
        {
            LoginAwaitingInit = false;
            Await(0);
            netManager.SocketConnect(_ip, _port);
        }

        /// <summary>Sends the login; the password goes into the request and nowhere else.</summary>
        public void send_CSLogin(string _account, string _password)
        {
            Logman.PlatformLog("111111111111111111 == " + MsgDef.CSLogin);
            createAttempts = 0;
            LoginAwaitingInit = true;
            Await(MsgDef.SCLogin);
            netManager.Send(new CSLogin { Account = _account, Password = _password });
        }

        public void send_CSCharacterQuery()
        {
            Await(MsgDef.SCCharacterQuery);
            netManager.Send(new CSCharacterQuery());
        }

        /// <summary>Asks for a new role under a random default name.</summary>
        public void send_CSCharacterCreate()
        {
            createAttempts++;
            int number = (int)(GameRandom.Value * 100000);
            Await(MsgDef.SCCharacterCreate);
            netManager.Send(new CSCharacterCreate { Name = ROLE_NAME_PREFIX + number });
        }

        public void send_CSCharacterLogin(long _playerId)
        {
            Await(MsgDef.SCInitClient);
            netManager.Send(new CSCharacterLogin { PlayerId = _playerId });
        }

        /// <summary>
        /// Once per frame: a chain step whose answer is overdue ends the connection as a failure, which takes
        /// the player back to the login panel with a tip.
        /// </summary>
        public void CheckAnswer()
        {
            if (awaitedAnswer == 0 || System.Diagnostics.Stopwatch.GetTimestamp() < answerDeadline)
                return;
            var late = awaitedAnswer;
            Await(0);
            // The login's wait stays set while the failure is raised: the scene change it started gives up on it.
            netManager.Fail(NetFailureReason.NoAnswer, late, "the server did not answer");
        }

        /// <summary>Forgets the answer awaited: the connection it was asked on is gone.</summary>
        public void StopWaiting() => Await(0);

        private void Await(int answer)
        {
            awaitedAnswer = answer;
            answerDeadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(AnswerTimeout.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        }

        public void send_CSClientGM(string _cmd) => netManager.Send(new CSClientGM { Cmd = _cmd });

        public void send_CSBagSellItem(int _index, int _itemId, int _num) =>
            netManager.Send(new CSBagSellItem { Index = _index, ItemId = _itemId, Num = _num });

        public void send_CSExchange(int _exchangeId, int _num) => netManager.Send(new CSExchange { Id = _exchangeId, Num = _num });

        public void send_CSUserRefresShop(int _shopType) => netManager.Send(new CSUserRefresShop { ShopType = _shopType });

        public void send_CSbuyShopItem(int _shopItemId) => netManager.Send(new CSbuyShopItem { ShopItemId = _shopItemId });

        public void send_CSwearEquip(List<DIntData> _list) => netManager.Send(new CSwearEquip { ListList = Records(_list) });

        public void send_CSStrongGrid(int _gridType, List<DIntData> _list) =>
            netManager.Send(new CSStrongGrid { GridIndex = _gridType, ItemsList = Records(_list) });

        public void send_CSEquipWash(bool _isBag, int _id, int _attIndex) =>
            netManager.Send(new CSEquipWash { IsBag = _isBag, Index = _id, AttributesIndex = _attIndex });

        public void send_CSClickCurrency(int _id) => netManager.Send(new CSClickCurrency { Id = _id });

        public void send_CSClickSign() => netManager.Send(new CSClickSign());

        public void send_CSGetSecretBook() => netManager.Send(new CSGetSecretBook());

        public void send_CSupTalent(int _id) => netManager.Send(new CSupTalent { TalentId = _id });

        public void send_CSgetkillData() => netManager.Send(new CSgetkillData());

        public void send_CSUpSkill(int _skillId) => netManager.Send(new CSUpSkill { SkillID = _skillId });

        public void send_CSSkillCollecAdd(int _skillId) => netManager.Send(new CSSkillCollecAdd { SkillID = _skillId });

        public void send_CSSkillCollecDelete(int _skillId) => netManager.Send(new CSSkillCollecDelete { SkillID = _skillId });

        /// <summary>The login answer: a refusal ends the chain, a success asks for the roles.</summary>
        public void onSCLogin(object? obj)
        {
            if (obj is not SCLogin answer)
                return;
            Answered(MsgDef.SCLogin);
            Logman.PlatformLogFormat("code = {0:d},rep = {1}", answer.ResultCode, answer.ResultReason);
            if (answer.ResultCode != 0)
            {
                netManager.RaiseFailure(NetFailureReason.LoginRefused, answer.ResultCode, answer.ResultReason);
                return;
            }
            send_CSCharacterQuery();
        }

        /// <summary>The role list: the first role logs in; an absent or empty list asks for a new role.</summary>
        public void onSCCharacterQuery(object? obj)
        {
            if (obj is not SCCharacterQuery answer)
                return;
            Answered(MsgDef.SCCharacterQuery);
            if (answer.RoleList is { Count: > 0 } roles)
                send_CSCharacterLogin(roles[0].PlayerId);
            else
                send_CSCharacterCreate();
        }

        /// <summary>The new role logs in; a refusal tries another name, a few times, then ends the chain.</summary>
        public void onSCCharacterCreate(object? obj)
        {
            if (obj is not SCCharacterCreate answer)
                return;
            Answered(MsgDef.SCCharacterCreate);
            if (answer.Result == 0 && answer.PlayerId != 0)
            {
                send_CSCharacterLogin(answer.PlayerId);
                return;
            }
            Logman.LogWarning("role creation refused with result " + answer.Result + " (attempt " + createAttempts + ")");
            if (createAttempts < ROLE_CREATE_ATTEMPTS)
                send_CSCharacterCreate();
            else
                netManager.RaiseFailure(NetFailureReason.RoleCreateRefused, answer.Result, "the role could not be created");
        }

        /// <summary>The player's initial state: into the player model, then the init event.</summary>
        public void onSCInirClient(object? obj)
        {
            Answered(MsgDef.SCInitClient);
            if (obj is not SCInitClient answer || answer.Data == null)
            {
                netManager.RaiseFailure(NetFailureReason.InitInvalid, MsgDef.SCInitClient, "the initial state is missing");
                return;
            }
            if (HGameC.player != null)
                HGameC.player.InitClient(answer.Data);
            else
                Logman.LogWarning("Socket_Log:no player model takes the initial state");
            LoginAwaitingInit = false;
            GameC.eventManager?.Call(EventDefine.NET_MSG_EVENT_INIT_SUCCESS);
        }

        private void Answered(int answer)
        {
            if (awaitedAnswer == answer)
                Await(0);
        }

        private static List<DIntMO> Records(List<DIntData> list)
        {
            var records = new List<DIntMO>();
            foreach (var entry in list)
                records.Add(new DIntMO { Key = entry.key, Value = entry.value });
            return records;
        }
    }
}
