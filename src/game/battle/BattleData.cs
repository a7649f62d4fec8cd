using System;
using System.Collections.Generic;
using Engine;
using Zorvane.Core.Runtime;

/// <summary>
/// The state of the one battle run: the dungeon, the run's skills (three slots and a list of the others) with
/// their cooldowns, the learn queue, the coins and item draws gathered, the flags the panels and the fight share,
/// and the stored clearance progress, the only thing that outlives a run. Main thread only.
/// </summary>
public class BattleData
{
    public const string CLEARANCE_PROGRESS_KEY = "QSK_BATTLE_CLEARANCE_PROGRESS";

    /// <summary>The hold that a plain <c>bShowFullUI = true</c> takes when no panel id is given.</summary>
    public const int UnnamedHold = 0;

    private const int NotRead = -1;

    /// <summary>One skill of the run, shared by reference with the panels.</summary>
    public class BattleSkillParam
    {
        public int id;
        public int skillDisplay;
        public float cd;
        public float maxcd;
    }

    /// <summary>One wave's drop: coins are <c>coinValue</c> × <c>coinHeap</c>.</summary>
    public struct BattleDropParam
    {
        public int coinValue;
        public int coinHeap;
        public int dropItemNum;

        public BattleDropParam(int coinValue, int coinHeap, int dropItemNum)
        {
            this.coinValue = coinValue;
            this.coinHeap = coinHeap;
            this.dropItemNum = dropItemNum;
        }
    }

    /// <summary>The skills every run starts with, with whether each starts cooling down.</summary>
    public static readonly (int Sn, bool InitMaxCd)[] StartingSkills =
    {
        (21101001, false), (21102001, false), (21103001, false),
        (21104001, true), (21105001, true), (21106001, true), (21113001, true),
    };

    private static BattleData? _instance;

    // Read from the store on first use; -1 until then.
    private int battleclearanceProgress = NotRead;
    public dungeonTable? dungeonData;
    public float dropCoinReference;
    public int dropCoin;
    public int dropItemNum = 5;
    public List<BattleSkillParam> skillList = new List<BattleSkillParam>();
    public BattleSkillParam?[] skillSlots = new BattleSkillParam?[3];
    public List<int> skillLearnList = new List<int>();
    public int dungeonId;
    public int operationIndex;
    public bool battleStart;
    public bool battleCarryMode;
    public float battleCarryModeCD = 0.5f;
    public bool battleStory;

    // The per-frame hook is tracked apart from its id, which may be 0.
    private bool hasUpdateHook;
    // The panels that cover the battle; the fight holds while any is open.
    private readonly HashSet<int> fullUIHolds = new HashSet<int>();
    private readonly Action<object> castListener;

    static BattleData()
    {
        RuntimeStatics.Register(() => _instance = null);
    }

    public BattleData()
    {
        castListener = CastSkill;
    }

    public static BattleData Instance => _instance ??= new BattleData();

    /// <summary>
    /// The highest dungeon serial cleared. Only ever raised: a value at or below the current one changes nothing.
    /// The store is read before the first comparison, so a raise in a fresh session never lowers what an earlier
    /// one stored.
    /// </summary>
    public int BattleClearanceProgress
    {
        get
        {
            if (battleclearanceProgress == NotRead)
                battleclearanceProgress = StoredSettings.GetInt(CLEARANCE_PROGRESS_KEY, 0);
            return battleclearanceProgress;
        }
        set
        {
            if (value <= BattleClearanceProgress)
                return;
            battleclearanceProgress = value;
            StoredSettings.SetInt(CLEARANCE_PROGRESS_KEY, value);
            StoredSettings.Save();
        }
    }

    /// <summary>A story scene is playing (cooldowns stand still); every set is announced with 1 or 0.</summary>
    public bool BattleStory
    {
        get => battleStory;
        set
        {
            battleStory = value;
            GameC.eventManager?.Call(EventDefine.SCENE_EVENT__BATTLE_PLAYSTORY, value ? 1 : 0);
        }
    }

    /// <summary>
    /// True while a full-screen battle panel covers the battle: while any hold is taken. Setting true takes the
    /// unnamed hold; setting false gives back every hold.
    /// </summary>
    public bool bShowFullUI
    {
        get => fullUIHolds.Count > 0;
        set
        {
            if (value)
                fullUIHolds.Add(UnnamedHold);
            else
                fullUIHolds.Clear();
        }
    }

    /// <summary>A panel takes its hold when it opens; taking it twice is one hold.</summary>
    public void HoldFullUI(int panelId) => fullUIHolds.Add(panelId);

    /// <summary>A panel gives its hold back when it is released; giving it back twice changes nothing.</summary>
    public void ReleaseFullUI(int panelId) => fullUIHolds.Remove(panelId);

    /// <summary>Scene start: the per-frame step, the cast listener, a stopped run in carry mode with five item draws.</summary>
    public virtual void Awake()
    {
        if (!hasUpdateHook)
        {
            operationIndex = TimeDriver.instance.setUpdate(Update);
            hasUpdateHook = true;
        }
        GameC.eventManager?.Add(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, castListener);
        battleStart = false;
        battleCarryMode = true;
        dropItemNum = 5;
    }

    /// <summary>Sets the run up for a dungeon; a dungeon the table lacks is logged and leaves the run empty.</summary>
    public virtual void Init(int _id)
    {
        dungeonId = _id;
        dungeonData = dungeonTable.Get(_id);
        skillLearnList.Clear();
        if (dungeonData == null)
        {
            Logman.LogError("BattleData: dungeon " + _id + " is not in dungeonTable; the run has no dungeon");
            dropCoinReference = 0;
            return;
        }
        var interval = dungeonData.DropCurrInterval;
        if (interval.Length < 2)
        {
            Logman.LogError("BattleData: dungeon " + _id + " has a DropCurrInterval of " + interval.Length + " entries; the coin reference is 0");
            dropCoinReference = 0;
        }
        else
        {
            dropCoinReference = BattleRandom.Range(interval[0], interval[1]);
        }
        foreach (var (sn, initMaxCd) in StartingSkills)
            AddSkill(sn, initMaxCd);
    }

    /// <summary>The per-frame step: cooldowns run down on the scaled clock while the run is started and no story plays.</summary>
    public virtual void Update()
    {
        if (!battleStart || battleStory)
            return;
        var dt = Time.DeltaTime;
        foreach (var skill in skillList)
            if (skill.cd > 0)
                skill.cd -= dt;
        foreach (var skill in skillSlots)
        {
            if (skill == null)
                continue;
            if (battleCarryMode && skill.cd > battleCarryModeCD + 0.1f)
                skill.cd = battleCarryModeCD;
            if (skill.cd > 0)
                skill.cd -= dt;
        }
    }

    /// <summary>Listener of the skill cast: a slotted skill restarts its cooldown (short in carry mode), else a list skill.</summary>
    public virtual void CastSkill(object _obj)
    {
        if (_obj is not int id)
            return;
        foreach (var skill in skillSlots)
        {
            if (skill?.id == id)
            {
                skill.cd = battleCarryMode ? battleCarryModeCD : skill.maxcd;
                return;
            }
        }
        foreach (var skill in skillList)
        {
            if (skill.id == id)
            {
                skill.cd = skill.maxcd;
                return;
            }
        }
    }

    /// <summary>Adds a skill: active ones take the first empty slot, the rest and the overflow go to the list.</summary>
    public virtual void AddSkill(int _id, bool _initmaxcd)
    {
        var row = skillTable.Get(_id);
        if (row == null)
            return;
        var maxcd = row.skillCd > 0 ? row.skillCd : row.skillInlayCd;
        var skill = new BattleSkillParam { id = _id, skillDisplay = row.pauseUISkillDisplay, maxcd = maxcd, cd = _initmaxcd ? maxcd : 0 };
        if (skill.skillDisplay != 1)
        {
            skillList.Add(skill);
            return;
        }
        var free = Array.IndexOf(skillSlots, null);
        if (free >= 0)
            skillSlots[free] = skill;
        else
            skillList.Add(skill);
        GameC.eventManager?.Call(EventDefine.SCENE_EVENT__BATTLE_SKILLUPDATE);
    }

    /// <summary>
    /// Puts a run skill into a slot: from another slot the two swap; from the list the slot's occupant, if any,
    /// takes its place in the list. A slot outside 0-2 or a skill the run lacks is logged and changes nothing.
    /// </summary>
    public virtual void AddSkillSlot(int _slot, int _id)
    {
        if (_slot < 0 || _slot >= skillSlots.Length)
        {
            Logman.LogError("BattleData: skill slot " + _slot + " does not exist");
            return;
        }
        var from = SlotOf(_id);
        if (from >= 0)
        {
            (skillSlots[from], skillSlots[_slot]) = (skillSlots[_slot], skillSlots[from]);
        }
        else
        {
            var k = skillList.FindIndex(s => s.id == _id);
            if (k < 0)
            {
                Logman.LogError("BattleData: skill " + _id + " is not in the run; slot " + _slot + " unchanged");
                return;
            }
            var moved = skillList[k];
            var occupant = skillSlots[_slot];
            if (occupant != null)
                skillList[k] = occupant;
            else
                skillList.RemoveAt(k);
            skillSlots[_slot] = moved;
        }
        GameC.eventManager?.Call(EventDefine.SCENE_EVENT__BATTLE_SKILLUPDATE);
    }

    /// <summary>Empties the skill's slot into the end of the list; the update is announced in every case.</summary>
    public virtual void RemoveSkillSlot(int _id)
    {
        var slot = SlotOf(_id);
        if (slot >= 0)
        {
            skillList.Add(skillSlots[slot]!);
            skillSlots[slot] = null;
        }
        GameC.eventManager?.Call(EventDefine.SCENE_EVENT__BATTLE_SKILLUPDATE);
    }

    /// <summary>The run's entry for a skill: its slot first, else the list; null when the run lacks it.</summary>
    public virtual BattleSkillParam? GetSKillParam(int _id)
    {
        var slot = SlotOf(_id);
        if (slot >= 0)
            return skillSlots[slot];
        return skillList.Find(s => s.id == _id);
    }

    /// <summary>Queues a chosen skill, then every combination it completes, in table order.</summary>
    public virtual void AddLearnSkill(int _id)
    {
        if (SkillIsExist(_id))
            return;
        skillLearnList.Add(_id);
        foreach (var sn in skillTable._SnList)
        {
            var row = skillTable.Get(sn);
            if (row == null || row.skillModel != 3 || SkillIsExist(sn))
                continue;
            // The table reads an empty group as [0]: 0 is no skill.
            if (Array.TrueForAll(row.SkillPreGroup, part => part == 0 || SkillIsExist(part)))
                skillLearnList.Add(sn);
        }
    }

    public virtual bool SkillIsExist(int _id) => skillLearnList.Contains(_id) || GetSKillParam(_id) != null;

    /// <summary>Adds one wave's drop to the run and announces it.</summary>
    public virtual void AddDrop(BattleDropParam param)
    {
        dropCoin += param.coinValue * param.coinHeap;
        dropItemNum += param.dropItemNum;
        GameC.eventManager?.Call(EventDefine.SCENE_EVENT__BATTLE_DROPUPDATE);
    }

    /// <summary>
    /// Rolls the drop of wave <paramref name="_index"/> (from 1). A wave without a row drops nothing; a row whose
    /// maximum weight is not above 0 drops no coins (logged).
    /// </summary>
    public virtual BattleDropParam GetBattleDrop(int _index)
    {
        if (dungeonData == null)
            return default;
        var row = npcWaveRefreshTable.Get(dungeonData.initialWave + 10 * (_index - 1));
        if (row == null)
            return default;
        var coinValue = 0;
        if (row.DropCurrMaxWeight > 0)
        {
            float product = dropCoinReference * row.waveDropCurrWeight;
            float quotient = product / row.DropCurrMaxWeight;
            coinValue = (int)MathF.Round(quotient, MidpointRounding.ToEven);
        }
        else
        {
            Logman.LogError("BattleData: wave row " + row.sn + " has DropCurrMaxWeight " + row.DropCurrMaxWeight + "; the wave drops no coins");
        }
        var u = BattleRandom.Value();
        return new BattleDropParam(coinValue, row.waveDropCurrHeap, u <= row.dropItemodds ? row.dropItemNum : 0);
    }

    /// <summary>End of a battle scene: the run's skills, drops, learn queue and holds go; the hook and the listener end.</summary>
    public virtual void Release()
    {
        dropCoin = 0;
        dropItemNum = 0;
        skillList.Clear();
        Array.Clear(skillSlots);
        skillLearnList.Clear();
        fullUIHolds.Clear();
        if (hasUpdateHook)
        {
            TimeDriver.instance.clearUpdate(operationIndex);
            hasUpdateHook = false;
        }
        GameC.eventManager?.Remove(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, castListener);
    }

    private int SlotOf(int id)
    {
        for (var i = 0; i < skillSlots.Length; i++)
            if (skillSlots[i]?.id == id)
                return i;
        return -1;
    }
}
