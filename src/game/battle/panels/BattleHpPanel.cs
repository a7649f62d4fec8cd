/*
 * Keeps health bars for units addressed by id. CreateHp sends the boss to its own control,
 * refreshes a bar the unit already holds, or sets up a new one; an enemy takes an idle bar from
 * hpItemCache before the template is copied. SetHp then animates, shows, schedules the hiding of
 * or pools that bar, and Update steps the controls. A bar in use sits in hpItemDic, and SetCache
 * moves an enemy's from there to hpItemCache. Delayed hides compare a stamp when they fire, so
 * whatever outdates a hide must raise hideStamp or bossStamp. Awake has to run first, as it finds
 * the nodes and the template.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The health bars: the player's (-1), one pooled bar per hurt enemy that follows it on screen, and the layered
    /// boss bar (-999). Unit bars show only while their unit is hurt and hide a second after a heal to full, unless
    /// the unit is hurt again meanwhile; a dead enemy's bar goes back to the pool.
    /// </summary>
    public class BattleHpPanel : UIPanelBase, IBattleHpView
    {
        /// <summary>A unit's bar, its fills and its control.</summary>
        public class HpItem
        {
            public SceneObject? barObject;
            public Image? grayImg;
            public Image? redImg;
            /// <summary>
            /// Stays with the bar through pooling; Show initialises it again for the next unit.
            /// </summary>
            public BattleHpControl control = new BattleHpControl();

            // Counts the changes that cancel a hide scheduled before them.
            internal int hideStamp;
        }

        public const float HIDE_DELAY = 1f;

        /// <summary>
        /// Idle enemy bars, taken from the front and returned to the end.
        /// </summary>
        public List<HpItem> hpItemCache = new List<HpItem>();
        /// <summary>
        /// Bars by unit id, including those hidden after a heal, so the next hit finds its bar
        /// again. The boss has no entry here.
        /// </summary>
        public Dictionary<int, HpItem> hpItemDic = new Dictionary<int, HpItem>();
        /// <summary>
        /// Kept outside the dictionary, so the player's item outlives the Release that drops its
        /// entry.
        /// </summary>
        public HpItem? playerHpItem;
        public SceneObject? playerHpNode;
        public Image? playerHpRed;
        public Image? playerHpGray;
        public SceneObject? playerNameNode;
        public Text? playerName;
        public Text? playerSkillName;
        public Transform? enemyNode;
        public SceneObject? enemyHp;
        public Transform? enemyPools;
        public SceneObject? bossHpNode;
        public BattleBossHpControl? bossHpControl;
        public int playerId = -1;
        public int bossId = -999;

        // Counts the bosses made, so a hide scheduled for a dead boss spares the next one.
        private int bossStamp;
        private readonly List<int> releasing = new List<int>();

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            playerHpNode = GetMember<SceneObject>("playerHp");
            playerHpRed = GetMember<Image>("playerHpRed");
            playerHpGray = GetMember<Image>("playerHpGray");
            playerNameNode = GetMember<SceneObject>("playerNameNode");
            playerName = GetMember<Text>("playerName");
            playerSkillName = GetMember<Text>("skillName");
            enemyNode = GetMember<SceneObject>("enemyNode")?.Transform;
            enemyHp = GetMember<SceneObject>("enemyHp");
            enemyPools = GetMember<SceneObject>("enemyPools")?.Transform;
            bossHpNode = GetMember<SceneObject>("bossHp");
            BattlePanels.SetActive(playerHpNode, false);
            BattlePanels.SetActive(playerNameNode, false);
            if (playerSkillName != null)
                playerSkillName.Enabled = false;
            BattlePanels.SetActive(enemyHp, false);
            // Pooled bars are parented under this inactive container, which hides them without
            // changing their own active flag.
            BattlePanels.SetActive(enemyPools?.SceneObject, false);
            BattlePanels.SetActive(bossHpNode, false);
        }

        public override void Init(object[]? param)
        {
            base.Init(null);
            BattlePanels.SetActive(bossHpNode, false);
            hpItemDic.Clear();
        }

        public virtual void CreateHp(int _id, float _hp, float _maxHp, Vector3 _scale, int _count)
        {
            if (_id == bossId)
            {
                CreateBossHp(_hp, _maxHp, _count, _scale);
                return;
            }
            // A repeated create for a unit that has a bar sets both fills at once and cancels a
            // pending hide. It leaves the bar shown or hidden as it was.
            if (hpItemDic.TryGetValue(_id, out var held))
            {
                held.control.SetHp(_hp, _maxHp, true);
                held.hideStamp++;
                return;
            }
            // A new bar needs a positive maximum, because the fill is health divided by it. A held
            // bar above accepts 0 or less and keeps its old maximum.
            if (_maxHp <= 0)
            {
                Logman.LogErrorFormat("BattleHpPanel: no bar for unit {0}, its maximum is {1}", _id, _maxHp);
                return;
            }
            var item = _id == playerId ? InitPlayerHp(_id, _hp, _maxHp, _scale) : InitEnemyHp(_id, _hp, _maxHp, _scale);
            if (item != null)
                hpItemDic[_id] = item;
        }

        public virtual HpItem? InitPlayerHp(int _id, float _hp, float _maxHp, Vector3 _scale)
        {
            if (playerHpNode == null)
                return null;
            playerHpItem ??= new HpItem();
            playerHpItem.barObject = playerHpNode;
            playerHpItem.grayImg = playerHpGray;
            playerHpItem.redImg = playerHpRed;
            return Show(playerHpItem, _hp, _maxHp, _scale);
        }

        /// <summary>
        /// Answers null when the pool is empty and the template or its parent is missing; CreateHp
        /// then records nothing, and later calls for this id find no bar.
        /// </summary>
        public virtual HpItem? InitEnemyHp(int _id, float _hp, float _maxHp, Vector3 _scale)
        {
            HpItem item;
            if (hpItemCache.Count > 0)
            {
                item = hpItemCache[0];
                hpItemCache.RemoveAt(0);
            }
            else
            {
                if (enemyHp == null || enemyNode == null)
                    return null;
                var bar = EngineObject.Instantiate(enemyHp, enemyNode);
                item = new HpItem
                {
                    barObject = bar,
                    redImg = BattlePanels.Child<Image>(bar.Transform, "RedImg"),
                    grayImg = BattlePanels.Child<Image>(bar.Transform, "grayImg"),
                };
            }
            item.barObject?.Transform.SetParent(enemyNode, false);
            return Show(item, _hp, _maxHp, _scale);
        }

        /// <summary>
        /// Common setup for new, pooled and player bars. Raising the stamp voids a hide left from
        /// the previous use, and the active flag is set either way because a pooled bar keeps its
        /// old one: 100 of 100 starts hidden, 80 of 100 starts shown.
        /// </summary>
        private static HpItem Show(HpItem item, float hp, float maxHp, Vector3 scale)
        {
            item.control.Init(item.redImg, item.grayImg, hp, maxHp);
            item.hideStamp++;
            if (item.barObject != null)
            {
                item.barObject.SetActive(hp < maxHp);
                item.barObject.Transform.LocalScale = scale;
            }
            return item;
        }

        /// <summary>
        /// The maximum is not used for the boss, whose control keeps the one from CreateBossHp. An
        /// enemy at 0 or less loses its bar at once, with no closing animation, while the player's
        /// bar stays and runs down to empty.
        /// </summary>
        public virtual void SetHp(int _id, float _hp, float _maxhp)
        {
            if (_id == bossId)
            {
                SetBossHp(_hp);
                return;
            }
            if (_hp <= 0 && _id != playerId)
            {
                SetCache(_id);
                return;
            }
            if (!hpItemDic.TryGetValue(_id, out var item) || item.barObject == null)
                return;
            var control = item.control;
            if (item.barObject.ActiveSelf)
            {
                control.SetHp(_hp, _maxhp, false);
                item.hideStamp++;
                // Compared after control.SetHp, so a new maximum already counts. The stamp is
                // raised before scheduling, so the hide captures this change's own value and any
                // later change outdates it.
                if (_hp >= control.maxHp)
                    ScheduleHide(_id, item);
            }
            else if (_hp < control.maxHp)
            {
                // A hidden bar wakes for health below the maximum its control already holds. With
                // 100 of 100 stored, a hit to 80 shows the bar, drops the red to 0.8 and lets the
                // gray trail follow.
                item.barObject.SetActive(true);
                control.SetHp(_hp, _maxhp, false);
                item.hideStamp++;
            }
        }

        /// <summary>
        /// The hide runs only if the unit still has this same bar and nothing has changed it since.
        /// If a heal captures stamp 7 and a hit half a second later makes it 8, the callback finds
        /// 8 and leaves the bar visible. The item check covers an id that was given another bar in
        /// the meantime.
        /// </summary>
        private void ScheduleHide(int id, HpItem item)
        {
            var stamp = item.hideStamp;
            CallLater(_ =>
            {
                if (hpItemDic.TryGetValue(id, out var current) && current == item && item.hideStamp == stamp)
                    HideHp(id);
            }, id, HIDE_DELAY);
        }

        public virtual void SetHpSliderSpeed(int _id, float _alphaTime, float _sliderDelta)
        {
            if (hpItemDic.TryGetValue(_id, out var item))
                item.control.SetHpSliderSpeed(_alphaTime, _sliderDelta);
        }

        /// <summary>
        /// Has to be called again whenever the unit moves, since the bar stores no link to it. Ids
        /// without a bar are ignored, the boss's among them.
        /// </summary>
        public virtual void SetWorldPos(int _id, Vector3 _wPos)
        {
            if (hpItemDic.TryGetValue(_id, out var item) && item.barObject != null)
                item.barObject.Transform.Position = WorldToUIWorldPos(_wPos);
        }

        public virtual void CreateBossHp(float _hp, float _maxHp, int _count, Vector3 _scale)
        {
            if (bossHpNode == null)
                return;
            if (_maxHp <= 0)
            {
                Logman.LogErrorFormat("BattleHpPanel: no boss bar, its maximum is {0}", _maxHp);
                return;
            }
            bossHpControl ??= new BattleBossHpControl();
            // Outdates a hide still pending from the previous boss, which would otherwise switch
            // off the new bar within its first second.
            bossStamp++;
            bossHpNode.SetActive(true);
            bossHpControl.Init(bossHpNode, _hp, _maxHp, _count);
        }

        public virtual void SetBossHp(float _hp)
        {
            if (bossHpControl == null)
                return;
            bossHpControl.SetHp(_hp);
            if (_hp > 0)
                return;
            // The emptied bar stays visible for HIDE_DELAY, and Update goes on stepping it while
            // it is active.
            var stamp = bossStamp;
            CallLater(_ =>
            {
                if (bossStamp == stamp)
                    BattlePanels.SetActive(bossHpNode, false);
            }, 0, HIDE_DELAY);
        }

        public virtual void SetPlayerName(string _name)
        {
            if (playerName != null)
                playerName.text = _name ?? "";
        }

        public virtual void HideHp(int _id)
        {
            if (hpItemDic.TryGetValue(_id, out var item))
                BattlePanels.SetActive(item.barObject, false);
        }

        /// <summary>An enemy's bar back to the pool; the player's bar is never pooled.</summary>
        public virtual void SetCache(int _id)
        {
            // Unknown ids end here too, so a second death report for one enemy cannot put its bar
            // in the pool twice.
            if (_id == playerId || !hpItemDic.Remove(_id, out var item))
                return;
            hpItemCache.Add(item);
            item.hideStamp++;
            item.barObject?.Transform.SetParent(enemyPools, false);
        }

        public override void Update()
        {
            // Unscaled time keeps the bars moving when game time is slowed or stopped. Hidden unit
            // bars are stepped too, pooled ones are not.
            var dt = Time.UnscaledDeltaTime;
            foreach (var item in hpItemDic.Values)
                item.control.Update(dt);
            if (bossHpControl != null && bossHpNode != null && bossHpNode.ActiveSelf)
                bossHpControl.Update(dt);
        }

        public override void Release()
        {
            base.Release();
            releasing.Clear();
            // The ids are copied first because the loop removes entries from the dictionary they
            // come from.
            releasing.AddRange(hpItemDic.Keys);
            foreach (var id in releasing)
            {
                if (id == playerId)
                    hpItemDic.Remove(id);
                else
                    SetCache(id);
            }
            // Delayed hides belong to this opening.
            actionList.Clear();
        }
    }
}
